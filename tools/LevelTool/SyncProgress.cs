namespace Bloomline.LevelTool;

/// <summary>Reports progress on the reporting thread (the builder reports under its own lock).</summary>
internal sealed class SyncProgress<T>(Action<T> report) : IProgress<T>
{
    /// <inheritdoc />
    public void Report(T value) => report(value);
}
