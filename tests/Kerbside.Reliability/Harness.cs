using System.Diagnostics;

// The soak measures this process's memory and the random player runs the game in it: nothing else may run beside them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kerbside.Reliability;

/// <summary>
/// How long each part of the harness runs. The test command (and CI) runs the short form; set
/// KERBSIDE_RELIABILITY=long for the long one:
/// <code>KERBSIDE_RELIABILITY=long dotnet test tests/Kerbside.Reliability</code>
/// </summary>
public static class Harness
{
    public static bool Long => Environment.GetEnvironmentVariable("KERBSIDE_RELIABILITY") == "long";

    /// <summary>Writer processes killed at random moments.</summary>
    public static int Kills => Long ? 200 : 20;

    /// <summary>Seconds of play (frames at 1/60 s) the random player gets.</summary>
    public static double MonkeySeconds => Long ? 30 * 60 : 120;

    /// <summary>Levels the soak plays in one process.</summary>
    public static int SoakLevels => Long ? 120 : 12;

    /// <summary>A fresh folder under the system's temporary folder, removed when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kerbside-reliability-").FullName;

        public string this[string name] => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public sealed record Run(int ExitCode, string Out, string Err)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The built game, as a child process (no display unless <paramref name="env"/> gives one).</summary>
    public static Run Game(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? env = null) =>
        Start("Kerbside.dll", args, timeoutSeconds, env);

    /// <summary>
    /// The built game run through another program that ends by running what follows its own arguments
    /// (<paramref name="wrapper"/>, then the .NET host, the game and <paramref name="args"/>).
    /// </summary>
    public static Run GameUnder(IEnumerable<string> wrapper, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var psi = Info("Kerbside.dll", args, null);
        var w = wrapper.ToList();
        psi.ArgumentList.Insert(0, psi.FileName);
        for (int i = w.Count - 1; i >= 1; i--) psi.ArgumentList.Insert(0, w[i]);
        psi.FileName = w[0];
        return Start(psi, timeoutSeconds);
    }

    public static Process StartWriter(string folder, string prefix, int frames, int keys)
    {
        var psi = Info("Kerbside.StoreWriter.dll", new[] { folder, prefix, frames.ToString(), keys.ToString() }, null);
        return Process.Start(psi)!;
    }

    private static Run Start(string dll, IEnumerable<string> args, int timeoutSeconds, IDictionary<string, string?>? env) =>
        Start(Info(dll, args, env), timeoutSeconds);

    private static Run Start(ProcessStartInfo psi, int timeoutSeconds)
    {
        var (code, stdout, stderr) = ChildProcess.Run(psi, TimeSpan.FromSeconds(timeoutSeconds),
            $"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not end within {timeoutSeconds} s");
        return new Run(code, stdout, stderr);
    }

    private static ProcessStartInfo Info(string dll, IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display: a window the checks should have prevented ends with "no display" instead of opening.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        return psi;
    }
}
