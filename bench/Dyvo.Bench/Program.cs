/*
 * Finds the concrete IBench types in this assembly by reflection and runs the chosen ones in
 * ordinal order of name, so a new benchmark needs only a parameterless constructor to be picked
 * up. All are constructed before filtering, because the filter reads Name. The argument "nav"
 * selects Navigation; if nothing matches, the exit code is 1.
 */
using System.Reflection;

namespace Dyvo.Bench;

/// <summary>A benchmark: prints its own report lines.</summary>
public interface IBench
{
    string Name { get; }
    void Run(TextWriter output);
}

public static class Program
{
    /// <summary>Runs every benchmark, or those whose name contains one of the arguments.</summary>
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        if (benches.Count == 0)
        {
            Console.WriteLine("No benchmark matches.");
            return 1;
        }
        foreach (var bench in benches)
        {
            Console.WriteLine($"== {bench.Name} ==");
            bench.Run(Console.Out);
            Console.WriteLine();
        }
        return 0;
    }
}
