/*
 * Walks the game through five screens and measures the contrast of each visible label against the
 * panel behind it. Check gathers labels with AllTexts, finds the colour under each with Face, and
 * adds any ratio below MenuStyle.TextContrast to a shared list. That list is asserted only at the
 * end, so one run reports the failures of all screens together. A separate theory pins the
 * contrast formula that the walk relies on.
 */
using Bloomline.Engine;
using Bloomline.Tests.Flow;
using Vesk;

namespace Bloomline.Tests.Menus;

/// <summary>Every label on a button, card or popup reads at 4.5 : 1 against the face it is written on.</summary>
public sealed class TextContrastTests : IDisposable
{
    readonly FlowRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 3.98f)] // mid grey, from the sRGB curve
    public void Contrast_follows_relative_luminance(float r1, float g1, float b1, float r2, float g2, float b2, float ratio)
    {
        // White on black gives (1 + 0.05) / (0 + 0.05) = 21. Grey 0.5 has a linear luminance of
        // about 0.214, so white on it gives 1.05 / 0.264, or 3.98; the comparison rounds to two
        // decimals.
        Assert.Equal(ratio, MenuStyle.Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);
    }

    [Fact]
    public void Labels_on_every_screen_read_against_their_faces()
    {
        _rig.Start();
        _rig.WaitForLevel();
        var screens = new List<string>();
        var faults = new List<string>();
        void Check(string screen)
        {
            screens.Add(screen);
            foreach (var text in AllTexts())
            {
                // Blank labels and those fading below half opacity are not meant to be read, so
                // they are left out.
                if (string.IsNullOrWhiteSpace(text.Value) || text.Color.A < 0.5f) continue;
                if (Face(text) is not { } face) continue;
                float ratio = MenuStyle.Contrast(text.Color, face);
                if (ratio < MenuStyle.TextContrast) faults.Add($"{screen}: '{text.Value}' {ratio:F2} : 1 ({text.Color} on {face})");
            }
        }
        Check("gameplay");
        _rig.Solve();
        Assert.True(_rig.RunUntil(() => FlowRig.ShownReward() is not null, 600));
        Check("reward");
        // The popups over the reward card, where the rating popup shows itself.
        foreach (var (id, name) in new[] { (MenuScenes.Settings, "settings"), (MenuScenes.Rate, "rate"), (MenuScenes.Exit, "exit") })
        {
            SceneManager.Instance!.OpenPopup(id);
            // Waiting for CurrentAction to clear lets the transition finish, so that colours are
            // not measured halfway through it.
            Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.Count == 1 && SceneManager.Instance.CurrentAction is null, 600));
            Check(name);
            SceneManager.Instance.ClosePopup();
            Assert.True(_rig.RunUntil(() => SceneManager.Instance.VisiblePopups.Count == 0 && SceneManager.Instance.CurrentAction is null, 600));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Gameplay, reward and three popups make five; the count guards against a screen dropping
        // out of the walk unnoticed.
        Assert.Equal(5, screens.Count);
    }

    static IEnumerable<Text> AllTexts()
    {
        foreach (var root in World.Current.Scenes.Loaded.SelectMany(s => s.RootObjects))
            foreach (var text in root.GetComponentsInChildren<Text>())
                if (text.GameObject.ActiveInHierarchy && text.Enabled) yield return text;
    }

    // The colour under a label: its nearest opaque panel with any translucent panels between laid over it;
    // none for a label written straight on the sky or the board.
    static Color? Face(Text text)
    {
        // Translucent panels met on the way up, nearest to the label first.
        var layers = new List<Color>();
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
        {
            var image = t.GameObject.GetComponent<Image>();
            // Textured images are passed over because their tint alone does not tell the colour
            // seen under the label.
            if (image is null || !image.Enabled || image.Texture is not null || image.Color.A <= 0.01f) continue;
            if (image.Color.A >= 0.99f)
            {
                var face = image.Color;
                // Blends from the outermost layer inwards, matching the order of painting: with
                // layers [inner, outer], outer goes over the opaque face first and inner over that
                // result.
                for (int i = layers.Count - 1; i >= 0; i--) face = MenuStyle.Over(layers[i], face);
                return face;
            }
            layers.Add(image.Color);
        }
        return null;
    }
}
