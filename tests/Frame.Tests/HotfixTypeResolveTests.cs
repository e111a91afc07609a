/*
 * Checks how type names are resolved across framework assemblies and the loaded hotfix module.
 * TypeResolveManager keeps assembly names in order, each flagged as hotfix or not; the tests
 * register entries, load the module through HotfixTestModuleFile and look types up. The last two
 * tests cover MainAssemblyExpand, which needs no registration, and UIItemPoolObj, which collects
 * its templates from the module. The managers are shared singletons, so they are reset before each
 * test and the host again after it.
 */
namespace Frame.Tests;

public sealed class HotfixTypeResolveTests : IDisposable
{
    private readonly TypeResolveManager mTypes = TypeResolveManager.Instance;

    public HotfixTypeResolveTests()
    {
        HotfixManager.Instance.Reset();
        mTypes.Initialize();
    }

    public void Dispose() => HotfixManager.Instance.Reset();

    [Fact]
    public void Registration_order_decides_between_two_assemblies_with_the_same_full_name()
    {
        HotfixTestModuleFile.LoadFresh();
        // Frame.Tests declares its own Hotfix.Test.Calc, so both assemblies can answer for this
        // name and the order of the AddAssembly calls decides.
        mTypes.AddAssembly("Frame.Tests", false);
        mTypes.AddAssembly(HotfixTestModuleFile.AssemblyName, true);
        Assert.Same(typeof(Hotfix.Test.Calc), mTypes.GetType("Hotfix.Test.Calc", out bool hotfix));
        Assert.False(hotfix);

        // Initialize drops the earlier registrations, so the reversed order starts from an empty
        // list.
        mTypes.Initialize();
        mTypes.AddAssembly(HotfixTestModuleFile.AssemblyName, true);
        mTypes.AddAssembly("Frame.Tests", false);
        Type found = mTypes.GetType("Hotfix.Test.Calc", out hotfix)!;
        Assert.Same(HotfixTestModuleFile.Module, found.Assembly);
        Assert.True(hotfix);
        Assert.Null(mTypes.GetType("No.Such.Type", out hotfix));
        Assert.False(hotfix);
    }

    [Fact]
    public void A_name_registered_twice_keeps_its_first_entry()
    {
        HotfixTestModuleFile.LoadFresh();
        mTypes.AddAssembly("Frame", false);
        // Had this call replaced the first entry or added another, the types of Frame would appear
        // in the hotfix list below.
        mTypes.AddAssembly("Frame", true);
        Assert.False(mTypes.GetAssembly(typeof(HotfixManager))!.IsHotfix);
        Assert.Empty(mTypes.GetAllTypes(true));
        Assert.Contains(typeof(HotfixManager), mTypes.GetAllTypes(false));
    }

    [Fact]
    public void A_module_entry_before_the_module_is_loaded_contributes_nothing_until_it_is()
    {
        // Neither name can be resolved yet. The miss must not be remembered: the same registration
        // starts to yield types once the module is loaded, with no second AddAssembly.
        mTypes.AddAssembly(HotfixTestModuleFile.AssemblyName, true);
        mTypes.AddAssembly("NoSuchAssembly", false);
        Assert.Empty(mTypes.GetAllTypes(true));
        Assert.Empty(mTypes.GetAllTypes(false));
        Assert.Null(mTypes.GetType("Hotfix.Test.Calc"));
        Assert.Null(mTypes.Instantiate("Hotfix.Test.Calc"));

        HotfixTestModuleFile.LoadFresh();
        Assert.NotEmpty(mTypes.GetAllTypes(true));
        Assert.NotNull(mTypes.GetType("Hotfix.Test.Calc"));
    }

    [Fact]
    public void Instantiate_yields_a_handle_for_module_types_and_objects_otherwise()
    {
        HotfixTestModuleFile.LoadFresh();
        mTypes.AddAssembly(HotfixTestModuleFile.AssemblyName, true);
        mTypes.AddAssembly("Frame", false);
        // The untyped call wraps a module object in a HotfixObject, while the generic call returns
        // the instance itself. Framework types come back unwrapped from both.
        var handle = Assert.IsType<HotfixObject>(mTypes.Instantiate("Hotfix.Test.Calc", 3));
        Assert.Equal("Hotfix.Test.Calc", handle.Object!.GetType().FullName);
        object bare = mTypes.Instantiate<object>("Hotfix.Test.Calc")!;
        Assert.Equal("Hotfix.Test.Calc", bare.GetType().FullName);

        Assert.IsType<HotfixLoaderRequest>(mTypes.Instantiate("Frame.HotfixLoaderRequest"));
        Assert.NotNull(mTypes.Instantiate<KilnObject>("Frame.KilnObject"));
        Assert.Throws<InvalidCastException>(() => mTypes.Instantiate<string>("Frame.KilnObject"));
        // A type found in an assembly not registered under its own simple name yields nothing.
        mTypes.Initialize();
        Assert.Null(mTypes.Instantiate("Frame.KilnObject"));
    }

    [Theory]
    [InlineData("Frame.HotfixManager", typeof(HotfixManager))]
    [InlineData("Kiln.SceneObject", typeof(Kiln.SceneObject))]
    [InlineData("Base.Debuger", typeof(Base.Debuger))]
    [InlineData("ThridLib.Kcp.Kcp", typeof(ThridLib.Kcp.Kcp))]
    [InlineData("System.String", typeof(string))]
    [InlineData("Frame.KilnObject, Frame", typeof(KilnObject))]
    [InlineData("No.Such.Type", null)]
    [InlineData("", null)]
    public void MainAssemblyExpand_finds_framework_types_by_name(string name, Type? expected)
    {
        Assert.Same(expected, MainAssemblyExpand.GetType(name));
    }

    [Fact]
    public void UI_pool_lists_preloaded_templates_once_in_discovery_order()
    {
        UIItemPoolObj pools = UIItemPoolObj.Instance;
        // The template list outlives a test because the pool is a singleton, so it is emptied
        // before and after.
        pools.poolTemplate.Clear();
        pools.Initialize(); // no module yet
        Assert.Empty(pools.GetPools());

        HotfixTestModuleFile.LoadFresh();
        pools.Initialize();
        Assert.Equal(new[] { "Pool/ItemA", "Pool/ItemB" }, pools.GetPools());
        Assert.Same(pools.poolTemplate, pools.GetPools());
        pools.poolTemplate.Clear();
    }
}
