using System.Reflection;

namespace Kerbside.Bench;

/// <summary>One measured figure set; each lives in its own file and is picked by name on the command line.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "runtime".</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Kerbside.Bench -- <name> [options]");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var pick = benches.FirstOrDefault(b => b.Name == args[0]);
        if (pick == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
            return 2;
        }
        return pick.Run(args.Skip(1).ToArray());
    }
}
