using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Bloomline.Tests.Desktop;

/// <summary>
/// Runs a test's body in a child process of this test program (which is itself a runnable test program), so
/// the native window and sound libraries get a process of their own: Raylib keeps one window per process, the
/// sound server is handed over in the child's environment instead of being set in a running process, and a
/// crash inside native code fails that one test instead of ending the whole run.
/// </summary>
internal static partial class Isolated
{
    const string CaseVariable = "BLOOMLINE_ISOLATED_CASE";
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    /// <summary>True inside a child started by <see cref="Run"/>.</summary>
    public static bool InChild => Environment.GetEnvironmentVariable(CaseVariable) is not null;

    /// <summary>In a child: whether it was started for this case of the test (a theory's other rows do nothing there).</summary>
    public static bool IsCase(string caseKey) => Environment.GetEnvironmentVariable(CaseVariable) == caseKey;

    /// <summary>
    /// Runs <paramref name="method"/> of <paramref name="testClass"/> in a child for one case and passes on its
    /// outcome: returns when it passed, skips with the child's reason, fails with its output otherwise (also when it
    /// runs past <paramref name="limit"/>, by default six minutes).
    /// </summary>
    public static void Run(Type testClass, string method, string caseKey = "", IReadOnlyDictionary<string, string>? environment = null, TimeSpan? limit = null)
    {
        var within = limit ?? Limit;
        var assembly = typeof(Isolated).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { assembly, "-method", testClass.FullName + "." + method, "-noLogo", "-noColor", "-parallel", "none" })
            psi.ArgumentList.Add(a);
        psi.Environment[CaseVariable] = caseKey;
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(within))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) Assert.Fail($"the isolated test did not finish within {within.TotalSeconds} s:\n{Tail(output.ToString())}");
        }
        p.WaitForExit();
        string text;
        lock (output) text = output.ToString();

        var summary = Summary().Match(text);
        if (p.ExitCode != 0 || !summary.Success)
            Assert.Fail($"the isolated test's process ended with code {p.ExitCode}{(p.ExitCode >= 128 ? $" (signal {p.ExitCode - 128})" : "")}:\n{Tail(text)}");
        int total = int.Parse(summary.Groups["total"].Value), skipped = int.Parse(summary.Groups["skipped"].Value);
        Assert.True(total > 0, "the isolated test's process found no test to run:\n" + Tail(text));
        if (skipped > 0)
        {
            var reason = SkipReason().Match(text);
            Assert.Skip(reason.Success ? reason.Groups["why"].Value.Trim() : "skipped in its own process");
        }
    }

    static string Tail(string text) => text.Length <= 6000 ? text : "…" + text[^6000..];

    [GeneratedRegex(@"Total: (?<total>\d+), Errors: \d+, Failed: \d+, Skipped: (?<skipped>\d+)")]
    private static partial Regex Summary();

    [GeneratedRegex(@"\[SKIP\][^\n]*\n\s*(?<why>[^\n]+)")]
    private static partial Regex SkipReason();
}
