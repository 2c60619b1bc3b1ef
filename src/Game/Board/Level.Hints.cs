using System.Collections;

namespace Vesk;

public sealed partial class Level
{
    /// <summary>
    /// Shows the hint for up to <paramref name="numHint"/> open routes; started by the hint timer of
    /// <see cref="DoFrame"/>. The hand pass and the paid fill come with the level flow; until then it ends at once.
    /// </summary>
    public IEnumerator IE_ShowHint(int numHint)
    {
        InHint = false;
        yield break;
    }
}
