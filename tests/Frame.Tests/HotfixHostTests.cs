/*
 * Exercises the hotfix host: loading a module from bytes, creating its objects, calling its
 * methods by name, and resolving its message types. Most tests get a manager with a newly loaded
 * module from HotfixTestModuleFile.LoadFresh, create a HotfixObject handle, and call through the
 * manager or the handle. Module types are reached by name and reflection, so results are compared
 * as strings or read from fields. The manager is a shared singleton, and Dispose resets it after
 * every test.
 */
using System.Reflection;
using Kiln;
using ProtoBuf.Meta;

namespace Frame.Tests;

public sealed class HotfixHostTests : IDisposable
{
    public void Dispose() => HotfixManager.Instance.Reset();

    [Fact]
    public void Calls_before_Initialize_or_before_a_module_yield_empty()
    {
        HotfixManager manager = HotfixManager.Instance;
        // Another test may have left a host or module behind, and the first pass needs neither.
        manager.Reset();
        // The handle holds a real object, so the nulls below come from the state of the manager
        // and not from an empty handle.
        var handle = new HotfixObject(new HotfixApp(), "Hotfix.Test.Calc") { Object = new object() };
        // The first pass runs with no host, and its Dispose call must be harmless then. Initialize
        // at its end creates the host, so the second pass covers a host without a module. Both
        // give null rather than an exception.
        for (int stage = 0; stage < 2; stage++)
        {
            Assert.Null(manager.Instantiate("Hotfix.Test.Calc"));
            Assert.Null(manager.Instantiate<object>("Hotfix.Test.Calc"));
            Assert.Null(manager.Invoke(handle, "ToString"));
            Assert.Null(manager.InvokeParent(handle, "Any", "ToString"));
            Assert.Null(manager.InvokeStatic("Hotfix.Test.Calc", "Twice", 2));
            Assert.Null(manager.GetTypes());
            Assert.Null(manager.GetType("Hotfix.Test.Calc"));
            manager.Dispose();
            manager.Initialize(); // second pass: a host but no module
        }
        Assert.True(manager.IsHotfixDebugMode());
    }

    /// <summary>
    /// Each row is type, method, arguments and expected result. The runtime types of the arguments
    /// choose the overload: two ints give "int:3", two strings "string:ab", and the mixed pair 1
    /// and "b" falls to the object overload. A null argument must still find Echo, and the last row
    /// finds a method inherited from a generic base.
    /// </summary>
    public static TheoryData<string, string, object?[], string> Calls => new()
    {
        { "Hotfix.Test.Calc", "Add", new object?[] { 1, 2 }, "int:3" },
        { "Hotfix.Test.Calc", "Add", new object?[] { "a", "b" }, "string:ab" },
        { "Hotfix.Test.Calc", "Add", new object?[] { 1, "b" }, "object:1b" },
        { "Hotfix.Test.Calc", "Echo", new object?[] { null }, "echo:null" },
        { "Hotfix.Test.Calc", "Secret", Array.Empty<object?>(), "secret" },
        { "Hotfix.Test.Calc", "Hidden", Array.Empty<object?>(), "base-private" },
        { "Hotfix.Test.Calc", "Kind", Array.Empty<object?>(), "derived" },
        { "Hotfix.Test.FromGeneric", "FromBase", Array.Empty<object?>(), "generic:FromGeneric" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Invoke_finds_methods_by_name_through_the_hierarchy_and_picks_overloads_by_argument_types(string type, string method, object?[] args, string expected)
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        HotfixObject handle = manager.Instantiate(type)!;
        Assert.Equal(type, handle.TypeName);
        Assert.Equal(expected, manager.Invoke(handle, method, args));
        // The handle's own Invoke must give the same result as the manager's.
        Assert.Equal(expected, handle.Invoke(method, args));
    }

    /// <summary>
    /// Unknown, empty and null parent names all give the same result as the real one: the search
    /// starts from the object's own type, so a wrong parent text does not make the call fail.
    /// </summary>
    [Theory]
    [InlineData("Hotfix.Core.THotfixMB`1<Hotfix.Test.FromGeneric>")]
    [InlineData("Hotfix.Test.GenericBase`1")]
    [InlineData("No.Such.Type")]
    [InlineData("")]
    [InlineData(null)]
    public void InvokeParent_calls_the_method_found_on_the_object_whatever_the_parent_text(string? parent)
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        HotfixObject handle = manager.Instantiate("Hotfix.Test.FromGeneric")!;
        Assert.Equal("generic:FromGeneric", manager.InvokeParent(handle, parent, "FromBase"));
        Assert.Equal("generic:FromGeneric", handle.InvokeParent(parent, "FromBase"));
    }

    [Fact]
    public void Missing_methods_and_module_errors_reach_the_caller_unwrapped()
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        HotfixObject handle = manager.Instantiate("Hotfix.Test.Calc")!;
        Assert.Throws<MissingMethodException>(() => manager.Invoke(handle, "NoSuchMethod"));
        // The name exists, but no overload takes three arguments; that counts as a missing method
        // too.
        Assert.Throws<MissingMethodException>(() => manager.Invoke(handle, "Add", 1, 2, 3));
        Assert.Throws<MissingMethodException>(() => manager.InvokeParent(handle, "X", "NoSuchMethod"));
        Assert.Throws<MissingMethodException>(() => manager.InvokeStatic("Hotfix.Test.Calc", "NoSuchMethod"));
        Assert.Throws<MissingMethodException>(() => manager.Invoke(handle, "Twice", 1)); // static, not instance
        // Plain reflection would wrap this in a TargetInvocationException. The host must hand on
        // the module's own exception, so callers can catch it by type.
        var failure = Assert.Throws<InvalidOperationException>(() => manager.Invoke(handle, "Fail"));
        Assert.Equal("module method failed", failure.Message);
        // Once a module is loaded, an unknown type is an error; without a module the same call
        // returns null.
        Assert.Throws<TypeLoadException>(() => manager.Instantiate("Hotfix.Test.Missing"));
        Assert.Throws<TypeLoadException>(() => manager.InvokeStatic("Hotfix.Test.Missing", "Twice", 1));
    }

    [Fact]
    public void Instantiate_matches_constructors_and_casts_the_bare_object()
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        // The Made field records which constructor ran: no arguments give "none", the int 7 gives
        // "int:7", and "s" with 2 gives "s:2".
        Assert.Equal("none", Made(manager.Instantiate("Hotfix.Test.Calc")!.Object!));
        Assert.Equal("int:7", Made(manager.Instantiate("Hotfix.Test.Calc", 7)!.Object!));
        Assert.Equal("s:2", Made(manager.Instantiate<object>("Hotfix.Test.Calc", "s", 2)!));
        // The generic form returns the bare object cast to T, and a wrong T throws instead of
        // giving null.
        Assert.Throws<InvalidCastException>(() => manager.Instantiate<string>("Hotfix.Test.Calc"));
        // A double fits none of the constructors; it is not narrowed to int.
        Assert.Throws<MissingMethodException>(() => manager.Instantiate("Hotfix.Test.Calc", 1.5));

        static string Made(object calc) => (string)calc.GetType().GetField("Made")!.GetValue(calc)!;
    }

    [Fact]
    public void Statics_and_the_handle_forms_of_calls()
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        Assert.Equal(8, manager.InvokeStatic("Hotfix.Test.Calc", "Twice", 4));

        // The handle's static call passes (empty, the caller's arguments).
        HotfixObject handle = manager.Instantiate("Hotfix.Test.Calc")!;
        Assert.Equal("null:2", handle.InvokeStatic("Pair", 1, 2));

        // A handle without an object never reaches its host.
        var counting = new CountingApp();
        // The counting host shows whether a handle call gets through; a null result alone would
        // not, since that host returns null as well.
        var empty = new HotfixObject(counting, "Hotfix.Test.Calc");
        Assert.Null(empty.Invoke("Add", 1, 2));
        Assert.Null(empty.InvokeParent("P", "Add", 1, 2));
        Assert.Null(manager.Invoke(empty, "Add", 1, 2));
        Assert.Equal(0, counting.Calls);
    }

    [Fact]
    public void Module_types_are_listed_and_its_framework_references_are_the_loaded_assemblies()
    {
        HotfixManager manager = HotfixTestModuleFile.LoadFresh();
        Type[] types = manager.GetTypes()!;
        Assert.Contains(types, t => t.FullName == "Hotfix.Core.THotfixMB`1");
        Assert.Null(manager.GetType("Hotfix.Test.Nope"));

        Type mb = manager.GetType("Hotfix.Test.ProbeMB")!;
        FieldInfo objects = mb.BaseType!.GetField("Objects")!;
        // Same is stricter than comparing names: if the module had bound to a second copy of the
        // framework, its types would have equal names but be different Type objects. The fields
        // are declared on the base class, hence BaseType.
        Assert.Same(typeof(List<KilnObject>), objects.FieldType);
        Assert.Same(typeof(SceneObject), mb.BaseType.GetField("SceneObject")!.FieldType);

        // The module writes the framework's statics, not a copy of them.
        HotfixObject main = manager.Instantiate("Hotfix.Test.MainLogic")!;
        manager.Invoke(main, "Initialize");
        Assert.NotNull(HotfixGameMainLogic.hotfixUpdate);
    }

    [Fact]
    public void Each_load_brings_its_own_copy_of_the_module_with_symbols()
    {
        string pdbPath = System.IO.Path.ChangeExtension(HotfixTestModuleFile.Path, ".pdb");
        // Symbols are optional: without a .pdb beside the module, null is passed and the load must
        // still work.
        byte[]? pdb = File.Exists(pdbPath) ? File.ReadAllBytes(pdbPath) : null;
        Assembly first = HotfixRuntime.LoadAssembly(HotfixTestModuleFile.Bytes, pdb);
        Assembly second = HotfixRuntime.LoadAssembly(HotfixTestModuleFile.Bytes);
        // The same bytes loaded twice give two separate assemblies, so types and statics of one
        // load are not those of the other.
        Assert.NotSame(first, second);
        Assert.Equal(HotfixTestModuleFile.AssemblyName, first.GetName().Name);
        Assert.NotSame(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(first));
    }

    public static TheoryData<string, MetadataLoadError> Images => new()
    {
        { "framework", MetadataLoadError.Ok },
        { "module", MetadataLoadError.Ok },
        { "empty", MetadataLoadError.BadImageFormat },
        { "noise", MetadataLoadError.BadImageFormat },
        { "truncated", MetadataLoadError.BadImageFormat },
        { "text", MetadataLoadError.BadImageFormat },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Metadata_supplement_accepts_assembly_images_only(string kind, MetadataLoadError expected)
    {
        byte[] frame = File.ReadAllBytes(typeof(HotfixManager).Assembly.Location);
        // The bad images fail at different depths. "truncated" keeps the first 700 bytes of a real
        // assembly, so it starts correctly and then breaks off, while the text case begins with
        // "MZ" to show that this signature alone is not enough. The noise uses a fixed seed, so
        // each run sees the same bytes.
        byte[] bytes = kind switch
        {
            "framework" => frame,
            "module" => HotfixTestModuleFile.Bytes,
            "empty" => Array.Empty<byte>(),
            "noise" => Noise(4096),
            "truncated" => frame.AsSpan(0, 700).ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes("MZ not an assembly at all"),
        };
        Assert.Equal(expected, HotfixRuntime.LoadMetadataForAOTAssembly(bytes, MetadataImageMode.SuperSet));
        // Bytes refused here with an error code must also be refused by LoadAssembly, which
        // reports it by throwing.
        if (expected != MetadataLoadError.Ok)
            Assert.ThrowsAny<Exception>(() => HotfixRuntime.LoadAssembly(bytes));

        static byte[] Noise(int n)
        {
            var b = new byte[n];
            new Random(11).NextBytes(b);
            return b;
        }
    }

    [Fact]
    public void Module_messages_resolve_by_name_and_round_trip()
    {
        HotfixTestModuleFile.LoadFresh();
        // Registering the module's assembly comes first, as the lookups by name below depend on
        // it.
        Assert.True(ProtoTypeResolver.Register(HotfixTestModuleFile.Module) >= 1);
        Type login = ProtoTypeResolver.GetType("Hotfix.Test.LoginProbe")!;
        Assert.Same(HotfixTestModuleFile.Module, login.Assembly);
        object message = Activator.CreateInstance(login)!;
        login.GetProperty("Account")!.SetValue(message, "player-1");
        login.GetProperty("Level")!.SetValue(message, 12);

        using var stream = new MemoryStream();
        RuntimeTypeModel.Default.Serialize(stream, message);
        // Writing leaves the position at the end; without the rewind there would be nothing to
        // read, and the values would not come back.
        stream.Position = 0;
        object back = ProtoTypeResolver.Deserialize("Hotfix.Test.LoginProbe", stream)!;
        Assert.Equal("player-1", login.GetProperty("Account")!.GetValue(back));
        Assert.Equal(12, login.GetProperty("Level")!.GetValue(back));
        // Calc exists in the module but is not a registered message, so the resolver does not find
        // it.
        Assert.Null(ProtoTypeResolver.GetType("Hotfix.Test.Calc"));
    }

    /// <summary>
    /// Counts the instance calls that reach the host and runs nothing. Static calls are not
    /// overridden and so are not counted.
    /// </summary>
    private sealed class CountingApp : HotfixApp
    {
        public int Calls;

        public override object? Invoke(HotfixObject? rHotfixObj, string rMethodName, params object?[]? rArgs)
        {
            Calls++;
            return null;
        }

        public override object? InvokeParent(HotfixObject? rHotfixObj, string? rParentType, string rMethodName, params object?[]? rArgs)
        {
            Calls++;
            return null;
        }
    }
}
