using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return Run(options);
    }

    /// <summary>Runs the game as the options say; the exit code as documented in the help.</summary>
    public static int Run(HostOptions options)
    {
        GameSession? session = null;
        try
        {
            session = new GameSession(options, configure: options.Demo ? Demo.DemoScene.Register : null);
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
            return ExitCodes.Error;
        }
        finally
        {
            session?.Dispose();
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
}
