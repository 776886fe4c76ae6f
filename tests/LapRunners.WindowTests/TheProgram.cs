using System.Diagnostics;

namespace LapRunners.WindowTests;

/// <summary>
/// The program under test: the shipped native program when LAP_RUNNERS_PROGRAM names it (tools/test.sh
/// publishes it and does so), else the build beside these tests, run by dotnet.
/// </summary>
internal static class TheProgram
{
    private static readonly string? Native = Environment.GetEnvironmentVariable("LAP_RUNNERS_PROGRAM") is { Length: > 0 } p ? Path.GetFullPath(p) : null;

    /// <summary>The folder the program runs from, where it finds its assets.</summary>
    public static string Folder => Native != null ? Path.GetDirectoryName(Native)! : AppContext.BaseDirectory;

    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Native ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Native == null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lap-runners.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
