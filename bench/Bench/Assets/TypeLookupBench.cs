using BenchmarkDotNet.Attributes;
using DevServer;
using Engine;
using Engine.Assets;

namespace Bench.Assets;

/// <summary>
/// The login scene's first build names these component types; none is registered, so each is
/// looked up in the loaded assemblies, here with the local web services running (their framework
/// assemblies loaded, as in the game). The reference reads every type of every loaded assembly per
/// name, as the lookup did before it skipped the shared framework.
/// </summary>
[MemoryDiagnoser]
public class TypeLookupBench
{
    private static readonly string[] Names = ["UIRoot", "UICamera", "UIWidget", "UITexture", "UILabel", "UISprite", "MeshFilter", "MeshRenderer", "Camera"];
    private readonly string served = Path.Combine(Path.GetTempPath(), "bench-types-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private LocalServices? services;

    /// <summary>Registering any type empties the lookup cache, so every lookup is cold.</summary>
    private sealed class CacheClearer : Component
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(served);
        services = LocalServices.Start(served, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        services?.Dispose();
        Directory.Delete(served, true);
    }

    [Benchmark]
    public int ColdLookups()
    {
        TypeRegistry.Register<CacheClearer>();
        var found = 0;
        foreach (var name in Names)
        {
            found += TypeRegistry.Find(name, typeof(Component)) != null ? 1 : 0;
        }
        return found;
    }

    [Benchmark(Baseline = true)]
    public int EveryAssemblyPerName()
    {
        var found = 0;
        foreach (var name in Names)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic)
                {
                    continue;
                }
                Type?[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    types = e.Types;
                }
                foreach (var t in types)
                {
                    if (t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && string.Equals(t.Name, name, StringComparison.Ordinal))
                    {
                        found++;
                        break;
                    }
                }
            }
        }
        return found;
    }
}
