using Bloomline.Engine;

namespace Vesk.Demos;

/// <summary>A small scene of its own that shows one part of the game working (<c>--demo NAME</c>).</summary>
public interface IDemo
{
    /// <summary>The name after --demo.</summary>
    string Name { get; }

    /// <summary>One line on what the demo shows and the arguments it takes.</summary>
    string Usage { get; }

    /// <summary>
    /// Refuses arguments the demo cannot use with an <see cref="ArgumentException"/> whose message is one line
    /// starting "--demo NAME"; the app calls it before it opens a window.
    /// </summary>
    void CheckArguments(IReadOnlyList<string> args);

    /// <summary>Registers and loads what the demo shows into a fresh world; throws on bad arguments.</summary>
    void Build(World world, IReadOnlyList<string> args);
}
