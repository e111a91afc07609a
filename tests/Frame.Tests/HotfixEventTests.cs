/*
 * Pins down how HotfixEventManager counts, orders and drops handlers, which it files by target and
 * then by numeric event type. The tests bind handlers that write "name:data:target" into mCalls,
 * raise events through Handle, and compare the recorded calls. They share the manager singleton,
 * which the constructor initialises before each test; the last two tests work on an
 * EventTypeObject and on a separate, uninitialised manager instead.
 */
namespace Frame.Tests;

public sealed class HotfixEventTests
{
    private readonly HotfixEventManager mManager = HotfixEventManager.Instance;
    private readonly List<string> mCalls = new();

    public HotfixEventTests() => mManager.Initialize();

    /// <summary>
    /// Each call builds a new delegate that is not equal to an earlier one, even for the same name.
    /// A test that wants UnBinding to match must keep the delegate in a variable, as the
    /// double-binding test does with h.
    /// </summary>
    private Action<object?, object?> Handler(string rName) => (data, target) => mCalls.Add(rName + ":" + data + ":" + target);

    /// <summary>
    /// Gives -1 when the target or the type has no entry, which keeps "absent" apart from a count
    /// of zero.
    /// </summary>
    private int Count(object rTarget, int rType) => mManager.Events![rTarget]?.EventTypeObjs[rType]?.ReferCount ?? -1;

    [Fact]
    public void Double_binding_counts_twice_and_one_unbinding_leaves_one_call()
    {
        var target = "btn";
        Action<object?, object?> h = Handler("h");
        mManager.Binding(target, 4, h);
        mManager.Binding(target, 4, h);
        Assert.Equal(2, Count(target, 4));
        mManager.Handle(target, "e1", 4);
        Assert.Equal(new[] { "h:e1:btn", "h:e1:btn" }, mCalls);

        mCalls.Clear();
        mManager.UnBinding(target, 4, h);
        Assert.Equal(1, Count(target, 4));
        mManager.Handle(target, "e2", 4);
        Assert.Equal(new[] { "h:e2:btn" }, mCalls);
    }

    [Fact]
    public void Unbinding_a_stranger_still_lowers_the_count_and_drops_the_type_then_the_target()
    {
        var target = new object();
        mManager.Binding(target, 2, Handler("bound"));
        mManager.Binding(target, 3, Handler("other"));
        // This delegate was not bound, yet the count for type 2 goes from 1 to 0 and the entry
        // goes with it, so "bound" is no longer called. Type 3 keeps the target alive until its
        // own count runs out below.
        mManager.UnBinding(target, 2, Handler("stranger"));
        Assert.Null(mManager.Events![target]!.EventTypeObjs[2]);
        Assert.Equal(1, mManager.Events[target]!.ReferCount);
        mManager.Handle(target, "x", 2);
        Assert.Empty(mCalls);

        mManager.UnBinding(target, 3, Handler("stranger"));
        Assert.Null(mManager.Events[target]);
        Assert.Equal(0, mManager.Events.Count);
        mManager.UnBinding(target, 3, Handler("again")); // nothing left: no effect, no error
    }

    [Fact]
    public void Handlers_run_in_attachment_order_and_a_failure_stops_the_rest()
    {
        var target = "panel";
        mManager.Binding(target, 0, Handler("first"));
        mManager.Binding(target, 0, (_, _) => throw new InvalidOperationException("handler failed"));
        mManager.Binding(target, 0, Handler("third"));
        // The exception reaches the caller of Handle unwrapped; "first" has already run and
        // "third" is skipped.
        Assert.Throws<InvalidOperationException>(() => mManager.Handle(target, "d", 0));
        Assert.Equal(new[] { "first:d:panel" }, mCalls);
    }

    [Fact]
    public void Remove_forgets_targets_and_Handle_ignores_what_is_not_registered()
    {
        var a = "a";
        var b = "b";
        mManager.Binding(a, 4, Handler("a"));
        mManager.Binding(b, 4, Handler("b"));
        mManager.Handle("nobody", "x", 4);
        mManager.Handle(a, "x", 5);
        mManager.Handle(null, "x", 4);
        Assert.Empty(mCalls);

        mManager.RemoveOne("nobody");
        Assert.Equal(2, mManager.Events!.Count);
        mManager.RemoveOne(a);
        mManager.Handle(a, "x", 4);
        mManager.Handle(b, "x", 4);
        Assert.Equal(new[] { "b:x:b" }, mCalls);

        mManager.RemoveAll();
        mManager.Handle(b, "y", 4);
        Assert.Single(mCalls);
        // Binding works again after RemoveAll without another Initialize.
        mManager.Binding(b, 4, Handler("b2"));
        mManager.Handle(b, "z", 4);
        Assert.Equal("b2:z:b", mCalls[^1]);
    }

    [Fact]
    public void Entry_operations_clear_by_count_or_outright()
    {
        var entry = new HotfixEventManager.EventTypeObject("t");
        entry.AddEvent(1, Handler("one"));
        entry.AddEvent(2, Handler("two"));
        // Setting the count to zero by hand makes entry 2 eligible for Dispose. The entry stays in
        // the collection, with its Event and Target set to null, whereas Remove below takes the
        // entry itself out.
        entry.EventTypeObjs[2].ReferCount = 0;
        entry.Dispose(); // clears only the uncounted entry
        Assert.NotNull(entry.EventTypeObjs[1].Event);
        Assert.Null(entry.EventTypeObjs[2].Event);
        Assert.Null(entry.EventTypeObjs[2].Target);

        entry.Remove(1);
        Assert.Null(entry.EventTypeObjs[1]);
        entry.AddEvent(3, Handler("three"));
        entry.RemoveAll();
        Assert.Equal(0, entry.EventTypeObjs.Count);
        Assert.Equal(0, entry.ReferCount);
    }

    [Fact]
    public void Before_Initialize_events_are_ignored_and_binding_is_refused_clearly()
    {
        // Reflection reaches the non-public constructor, giving a manager on which Initialize has
        // not run; the singleton was already initialised by this class's constructor.
        var fresh = (HotfixEventManager)Activator.CreateInstance(typeof(HotfixEventManager), nonPublic: true)!;
        fresh.Handle("t", "x", 4);
        fresh.RemoveOne("t");
        fresh.RemoveAll();
        fresh.UnBinding("t", 4, Handler("h"));
        Assert.Null(fresh.Events);
        Assert.Throws<InvalidOperationException>(() => fresh.Binding("t", 4, Handler("h")));
    }
}
