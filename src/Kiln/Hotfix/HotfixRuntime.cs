using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Kiln;

/// <summary>
/// The hot-update runtime: brings a module assembly delivered as bytes into the running process, and
/// checks the metadata images the loader supplements the compiled framework with. On this runtime every
/// assembly carries its own metadata and runs as compiled code, so the supplement only has to prove that
/// the bytes are a readable assembly image.
/// </summary>
public static class HotfixRuntime
{
    /// <summary>
    /// Loads an assembly image (with optional portable symbol bytes) into a load context of its own, whose
    /// references to assemblies already in the process (Kiln, ThridLib, Base, Frame, the runtime) bind to
    /// those loaded copies, so module code and framework code share one set of types and statics.
    /// </summary>
    /// <exception cref="ArgumentException">the bytes are empty</exception>
    /// <exception cref="BadImageFormatException">the bytes are not an assembly image</exception>
    public static Assembly LoadAssembly(byte[]? rDllBytes, byte[]? rPdbBytes = null, bool bCollectible = false)
    {
        if (rDllBytes == null || rDllBytes.Length == 0)
            throw new ArgumentException("the module assembly has no bytes", nameof(rDllBytes));
        var context = new HotfixLoadContext(bCollectible);
        using var dll = new MemoryStream(rDllBytes, writable: false);
        if (rPdbBytes != null && rPdbBytes.Length > 0)
        {
            using var pdb = new MemoryStream(rPdbBytes, writable: false);
            return context.LoadFromStream(dll, pdb);
        }
        return context.LoadFromStream(dll);
    }

    /// <summary>
    /// Supplements compiled code with the metadata of <paramref name="rDllBytes"/>. Answers
    /// <see cref="MetadataLoadError.Ok"/> for a readable assembly image, or the reason it is not one.
    /// Never raises.
    /// </summary>
    public static MetadataLoadError LoadMetadataForAOTAssembly(byte[]? rDllBytes, MetadataImageMode eMode)
    {
        if (eMode != MetadataImageMode.Consistent && eMode != MetadataImageMode.SuperSet)
            return MetadataLoadError.NotImplemented;
        if (rDllBytes == null || rDllBytes.Length == 0)
            return MetadataLoadError.BadImageFormat;
        try
        {
            using var pe = new PEReader(new MemoryStream(rDllBytes, writable: false));
            if (!pe.HasMetadata)
                return MetadataLoadError.BadImageFormat;
            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return MetadataLoadError.BadImageFormat;
            // Touch the tables a loader reads first, so a truncated image is caught here and not later.
            reader.GetString(reader.GetAssemblyDefinition().Name);
            foreach (TypeDefinitionHandle type in reader.TypeDefinitions)
                reader.GetString(reader.GetTypeDefinition(type).Name);
            return MetadataLoadError.Ok;
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadError.BadImageFormat;
        }
        catch (InvalidOperationException)
        {
            return MetadataLoadError.BadImageFormat;
        }
    }

    /// <summary>The load context of a module: names already loaded in the process resolve to those copies.</summary>
    private sealed class HotfixLoadContext : AssemblyLoadContext
    {
        public HotfixLoadContext(bool bCollectible) : base("Hotfix", bCollectible)
        {
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // Prefer the copy that sits beside the engine layer (the framework's own context), then any.
            AssemblyLoadContext home = GetLoadContext(typeof(HotfixRuntime).Assembly) ?? Default;
            Assembly? found = Find(home.Assemblies, assemblyName.Name);
            if (found != null) return found;
            found = Find(AppDomain.CurrentDomain.GetAssemblies(), assemblyName.Name);
            if (found != null && GetLoadContext(found) != this) return found;
            // Not loaded yet: let the framework's context resolve it, so it is shared with the framework.
            try
            {
                return home.LoadFromAssemblyName(assemblyName);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
        }

        private static Assembly? Find(IEnumerable<Assembly> rAssemblies, string? rName)
        {
            if (rName == null) return null;
            foreach (Assembly assembly in rAssemblies)
            {
                if (string.Equals(assembly.GetName().Name, rName, StringComparison.Ordinal))
                    return assembly;
            }
            return null;
        }
    }
}
