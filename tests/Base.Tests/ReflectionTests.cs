/*
 * Exercises the reflection helpers against small nested types whose constructors, members and
 * attributes are shaped to hit one lookup rule each. Construction, member access, text conversion
 * and attribute lookup are called directly and compared with exact values or exception types. Two
 * tests change state that outlives them, the current culture and the static redirect handler, and
 * put it back in a finally block so that a failing assert can't leak into other tests.
 */
using System.Globalization;
using System.Reflection;

namespace Base.Tests;

public class ReflectionTests
{
    private sealed class Hidden
    {
        private Hidden() { }
    }

    public class Widget
    {
        /// <summary>
        /// Add includes this field in its sum, so a call to Add also shows whether a reflected
        /// write to the field took effect.
        /// </summary>
        private int mCount = 3;
        public string Label { get; set; } = "w";
        internal Widget() { }
        public Widget(string label) { Label = label; }
        public Widget(string label, int count) { Label = label; mCount = count; }
        private int Add(int a, int b) => a + b + mCount;
        private static string Shout(string s) => s.ToUpperInvariant();
        public void Fail() => throw new InvalidOperationException("from the method");
    }

    /// <summary>
    /// Declaring a constructor with a parameter suppresses the implicit parameterless one, so
    /// parameterless construction has nothing to find under any flags.
    /// </summary>
    public class NoDefault
    {
        public NoDefault(int value) { Value = value; }
        public int Value { get; }
    }

    /// <summary>
    /// AllowMultiple lets A carry two tags, and Inherited lets a lookup on C see them through B;
    /// the attribute tests need both settings.
    /// </summary>
    [AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = true)]
    public sealed class TagAttribute : Attribute
    {
        public TagAttribute(string name) { Name = name; }
        public string Name { get; }
    }

    [Tag("a")] [Tag("b")] public class A { [Tag("field")] public int Field; }
    public class B : A { }
    public class C : B { }

    [Fact]
    public void ConstructUsesNonPublicParameterlessConstructors()
    {
        Assert.IsType<Hidden>(ReflectionAssist.Construct(typeof(Hidden)));
        // The parameterless Widget constructor is internal, so the non-public flags find it and
        // the public flags on the next line end in MissingMethodException.
        Assert.IsType<Widget>(ReflectionAssist.CreateInstance(typeof(Widget), ReflectionAssist.flags_nonpublic));
        Assert.Throws<MissingMethodException>(() => ReflectionAssist.CreateInstance(typeof(Widget), ReflectionAssist.flags_public));
        var w = (Widget)ReflectionAssist.Construct(typeof(Widget), new[] { typeof(string), typeof(int) }, "x", 5);
        Assert.Equal("x", w.Label);
        // A failed constructor lookup gives null here, while building through a missing
        // constructor throws.
        Assert.Null(ReflectionAssist.GetConstructorInfo(ReflectionAssist.flags_all, typeof(Widget), new[] { typeof(double) }));
        Assert.Throws<MissingMethodException>(() => ReflectionAssist.Construct(typeof(NoDefault)));
    }

    [Fact]
    public void ReflectExpandMatchesTheArgumentsRunTimeTypes()
    {
        Assert.Equal("lbl", ReflectExpand.Construct<Widget>("lbl").Label);
        Assert.Equal(4, ReflectExpand.TConstruct<NoDefault>(typeof(NoDefault), 4).Value);
        // the parameterless constructor of Widget is not public, and NoDefault has none
        Assert.Throws<MissingMethodException>(() => ReflectExpand.Construct<Widget>());
        Assert.Throws<MissingMethodException>(() => ReflectExpand.Construct<NoDefault>());
        // The argument's run-time type is long and the only constructor takes int; the call must
        // fail, not narrow the value.
        Assert.Throws<MissingMethodException>(() => ReflectExpand.Construct(typeof(NoDefault), 4L));
        // A null argument has no run-time type to choose a constructor by, so it is rejected with
        // its own exception type.
        Assert.Throws<ArgumentNullException>(() => ReflectExpand.Construct(typeof(Widget), new object?[] { null }));
        // Widget does have a constructor taking one string, so what fails is the cast of the
        // result to NoDefault.
        Assert.Throws<InvalidCastException>(() => ReflectExpand.TConstruct<NoDefault>(typeof(Widget), "x"));
    }

    [Fact]
    public void MembersAndMethodsByName()
    {
        var w = new Widget("w");
        Assert.Equal(3, ReflectionAssist.GetAttrMember(w, "mCount", ReflectionAssist.flags_all));
        ReflectionAssist.SetAttrMember(w, "mCount", ReflectionAssist.flags_all, 10);
        ReflectionAssist.SetAttrMember(w, "Label", ReflectionAssist.flags_public, "renamed");
        Assert.Equal("renamed", ReflectionAssist.GetAttrMember(w, "Label", ReflectionAssist.flags_public));
        // 1 + 2 + 10 = 13; with the initial count of 3 the result would be 6, so this also proves
        // the private field was written.
        Assert.Equal(13, ReflectionAssist.MethodMember(w, "Add", ReflectionAssist.flags_method_inst, 1, 2));
        // Passing a Type instead of an instance selects the static call.
        Assert.Equal("HI", ReflectionAssist.MethodMember(typeof(Widget), "Shout", ReflectionAssist.flags_method_static, "hi"));

        Assert.Null(ReflectionAssist.GetAttrMember(null, "Label", ReflectionAssist.flags_all));
        ReflectionAssist.SetAttrMember(null, "Label", ReflectionAssist.flags_all, "x");
        // The cast settles which overload a bare null goes to, the one taking an instance or the
        // one taking a Type.
        Assert.Null(ReflectionAssist.MethodMember((object?)null, "Add", ReflectionAssist.flags_method_inst));

        // ThrowsAny also accepts derived exceptions, such as MissingFieldException and
        // MissingMethodException.
        Assert.ThrowsAny<MissingMemberException>(() => ReflectionAssist.GetAttrMember(w, "Nope", ReflectionAssist.flags_all));
        Assert.ThrowsAny<MissingMemberException>(() => ReflectionAssist.MethodMember(w, "Nope", ReflectionAssist.flags_method_inst));
        // the mCount field is private: the public flags do not see it
        Assert.ThrowsAny<MissingMemberException>(() => ReflectionAssist.GetAttrMember(w, "mCount", ReflectionAssist.flags_public));
        // an error inside the called method reaches the caller as itself
        var e = Assert.Throws<InvalidOperationException>(() => ReflectionAssist.MethodMember(w, "Fail", ReflectionAssist.flags_method_inst));
        Assert.Equal("from the method", e.Message);
    }

    [Fact]
    public void TypeConvertReadsInvariantText()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so parsing "1.5" by the
            // current culture would give 15 instead of 1.5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.5, ReflectionAssist.TypeConvert(typeof(double), "1.5"));
            Assert.Equal(12, ReflectionAssist.TypeConvert(typeof(int), "12"));
            Assert.Equal(true, ReflectionAssist.TypeConvert(typeof(bool), "True"));
            Assert.Equal(DayOfWeek.Friday, ReflectionAssist.TypeConvert(typeof(DayOfWeek), "Friday"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void FlagSetsCombineTheLookupOptions()
    {
        Assert.Equal(BindingFlags.Instance | BindingFlags.GetField | BindingFlags.SetField | BindingFlags.GetProperty | BindingFlags.SetProperty,
                     ReflectionAssist.flags_common);
        Assert.Equal(ReflectionAssist.flags_common | BindingFlags.Public | BindingFlags.NonPublic, ReflectionAssist.flags_all);
        Assert.Equal(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.InvokeMethod | BindingFlags.Static,
                     ReflectionAssist.flags_method_static);
        Assert.Empty(ReflectionAssist.empty_types);
    }

    [Fact]
    public void AttributesOnTypesAndMembers()
    {
        Assert.Equal("a", ICustomAttributeProviderExpand.GetCustomAttribute<TagAttribute>(typeof(A), false)!.Name);
        // C declares no tags itself; the inherited lookup reaches both of A's. Without inheritance
        // the array form gives an empty array and the single form gives null.
        Assert.Equal(2, ICustomAttributeProviderExpand.GetCustomAttributes<TagAttribute>(typeof(C), true).Length);
        Assert.Empty(ICustomAttributeProviderExpand.GetCustomAttributes<TagAttribute>(typeof(C), false));
        Assert.Null(ICustomAttributeProviderExpand.GetCustomAttribute<TagAttribute>(typeof(C), false));
        Assert.True(typeof(C).IsApplyAttr<TagAttribute>(true));
        Assert.False(typeof(C).IsApplyAttr(typeof(TagAttribute), false));
        Assert.True(typeof(A).GetField("Field")!.IsApplyAttr<TagAttribute>(false));
        Assert.False(typeof(A).GetField("Field")!.IsApplyAttr<ObsoleteAttribute>(true));
    }

    [Theory]
    [InlineData(typeof(C), typeof(A), typeof(B))]
    [InlineData(typeof(C), typeof(B), typeof(C))]
    [InlineData(typeof(C), typeof(object), typeof(A))]
    [InlineData(typeof(C), typeof(Widget), null)]
    [InlineData(typeof(A), typeof(C), null)]
    public void SearchBaseToFindsTheDirectChildOfTheBase(Type type, Type baseType, Type? expected)
    {
        // The walk goes up from the type and stops one step below the base: for C and A the chain
        // is C, B, A, so the answer is B. An unrelated base gives null, and so does asking from A
        // for its own descendant C.
        Assert.Equal(expected, type.SearchBaseTo(baseType));
    }

    [Fact]
    public void SearchBaseToWithATypeArgument() => Assert.Equal(typeof(B), typeof(C).SearchBaseTo<A>());

    [Fact]
    public void TypeRedirectMapsOnlyWithAHandler()
    {
        // With no handler set, a type maps to itself.
        Assert.Equal(typeof(A), ITypeRedirect.GetRedirectType(typeof(A)));
        try
        {
            ITypeRedirect.GetRedirectTypeHandler = t => t == typeof(A) ? typeof(C) : t;
            Assert.Equal(typeof(C), ITypeRedirect.GetRedirectType(typeof(A)));
            Assert.Equal(typeof(B), ITypeRedirect.GetRedirectType(typeof(B)));
        }
        finally
        {
            ITypeRedirect.GetRedirectTypeHandler = null;
        }
    }
}
