using System.Runtime.InteropServices;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ComposeTable.SkipForWindow();
        // The Windows release is a windowed program: started from a terminal, it writes its output there.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (_running is var (session, options) && e.ExceptionObject is Exception error) ReportFromAnotherThread(session, options, error);
        };
        AutopilotOptions.Register();
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Kerbside: {e.Message}");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText());
            return ExitCodes.Ok;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(AppVersion.Title);
            return ExitCodes.Ok;
        }
        try
        {
            PathChecks.Check(options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Kerbside: {e.Message}");
            return ExitCodes.Usage;
        }
        StartupProfile.Start(options);
        if (options.Headless) ComposeTable.Restore();
        return Run(options);
    }

    /// <summary>Runs the game as the options say; the exit code as documented in the help.</summary>
    public static int Run(HostOptions options)
    {
        GameSession? session = null;
        try
        {
            session = new GameSession(options, configure: options.Demo ? Demo.DemoScene.Register : null);
            _running = (session, options);
            if (options.PrintPrefs)
            {
                foreach (var (key, value) in session.Store.Snapshot()) Console.WriteLine($"{key}\t{value}");
                return ExitCodes.Ok;
            }
            return options.Headless ? HeadlessHost.Run(session) : new WindowHost(session).Run();
        }
        catch (DataFolderInUseException e)
        {
            Report(session, options, $"Kerbside: {e.Message}", null);
            return ExitCodes.FolderInUse;
        }
        catch (ScriptException e)
        {
            Report(session, options, $"Script failed: {e.Message}", null);
            return ExitCodes.ScriptFailed;
        }
        catch (Exception e)
        {
            Report(session, options, $"Unhandled error: {e.Message}", e);
            WriteCrashReport(session, options, e);
            return ExitCodes.Error;
        }
        finally
        {
            _running = null;
            session?.Dispose();
        }
    }

    /// <summary>The session being run, for an error that ends the process from another thread.</summary>
    private static (GameSession Session, HostOptions Options)? _running;

    /// <summary>
    /// An error no code caught on a thread other than the game's: the process ends after this, so the progress is
    /// saved and the crash report written here, given a few seconds at most in case the game's thread holds the store.
    /// </summary>
    internal static void ReportFromAnotherThread(GameSession session, HostOptions options, Exception e)
    {
        Report(session, options, $"Unhandled error on thread '{Thread.CurrentThread.Name ?? "unnamed"}': {e.Message}", e);
        Task.Run(() => WriteCrashReport(session, options, e)).Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Saves the progress, then writes the crash report into the data folder and says where it is.</summary>
    private static void WriteCrashReport(GameSession? session, HostOptions options, Exception e)
    {
        string[] lines;
        string folder;
        try
        {
            if (session != null)
            {
                // On the disk before the report, so a report never stands for progress that was lost.
                session.Store.Save();
                bool onDisk = session.Store is not FilePreferences file || file.WaitForSaves(FilePreferences.ExitWait);
                session.Log.Line(onDisk ? "Progress saved" : Storage.SaveNotice(session.Store) ?? "Progress not saved: the disk did not answer in time");
                lines = session.Recent.Snapshot();
                folder = session.DataFolder;
            }
            else
            {
                // The session never started: report only into a data folder that is already there.
                lines = new[] { $"Unhandled error: {e.Message}" };
                folder = Storage.ResolveDataFolder(options.DataDir, create: false);
                if (!Directory.Exists(folder)) folder = "";
            }
        }
        catch (Exception saving)
        {
            Report(session, options, $"Could not save the progress after the error: {saving.Message}", null);
            lines = session?.Recent.Snapshot() ?? Array.Empty<string>();
            folder = session?.DataFolder ?? "";
        }
        if (folder.Length == 0) return;
        try
        {
            string path = CrashReport.Write(folder, e, options.Arguments, lines, DateTime.Now);
            session?.Log.Line($"Crash report written: {path}");
            if (session == null || options.LogFile != null) Console.Error.WriteLine($"Crash report written: {path}");
        }
        catch (Exception writing) when (writing is IOException or UnauthorizedAccessException)
        {
            Report(session, options, $"Could not write the crash report: {writing.Message}", null);
        }
    }

    private static void Report(GameSession? session, HostOptions options, string message, Exception? e)
    {
        string text = e == null ? message : $"{message}{Environment.NewLine}{e}";
        if (session != null) session.Log.Line(text);
        else if (options.LogFile != null)
        {
            try { File.AppendAllText(options.LogFile, text + Environment.NewLine); }
            catch (IOException) { }
        }
        if (session == null || options.LogFile != null) Console.Error.WriteLine(text);
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);
}
