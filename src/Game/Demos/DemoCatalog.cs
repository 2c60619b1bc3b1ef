namespace Vesk.Demos;

/// <summary>Finds the demos of the game: every concrete <see cref="IDemo"/> in this assembly.</summary>
public static class DemoCatalog
{
    public static IReadOnlyList<IDemo> All { get; } = typeof(DemoCatalog).Assembly.GetTypes()
        .Where(t => typeof(IDemo).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
        .Select(t => (IDemo)Activator.CreateInstance(t)!)
        .OrderBy(d => d.Name, StringComparer.Ordinal)
        .ToArray();

    public static IDemo? Find(string name) => All.FirstOrDefault(d => d.Name == name);
}
