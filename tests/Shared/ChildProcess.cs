using System.Diagnostics;

namespace Kerbside.Tests;

/// <summary>Runs a child process to its end for a test, reading both of its outputs as they come (a full pipe never stalls it).</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Starts <paramref name="psi"/> (standard output and error redirected) and waits for its end. One still running after
    /// <paramref name="timeout"/> is killed with everything it started, and a <see cref="TimeoutException"/> says <paramref name="timeoutMessage"/>.
    /// </summary>
    public static (int ExitCode, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout, string timeoutMessage)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(timeoutMessage);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
