using Bloomline.Engine;

namespace Vesk;

/// <summary>The outside service of one kind that a host installed in a world; a fresh world has none yet.</summary>
internal sealed class Installed<T> where T : class
{
    T? _service;

    public static ref T? In(World world) => ref world.Local<Installed<T>>()._service;
}
