/*
 * Tests events that keep their listeners in a list of slots, the table that creates such events by
 * name, and a component that receives animation events. Removing a listener only blanks its slot,
 * and a later dispatch compacts the list once at least half the slots are blank. This lets
 * listeners add, remove, clear or fire again during a dispatch without upsetting the walk in
 * progress. The tests record calls in a list and compare it, along with the slot and removed
 * counts, after each Invoke.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class EventsTests
{
    // Listeners as methods of a recorder, so that equal callbacks (same target, same method) are easy to make.
    private sealed class Recorder
    {
        public readonly List<string> Calls = new List<string>();
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
        public void C() => Calls.Add("C");
        public void D() => Calls.Add("D");
        public void Int(int v) => Calls.Add("int" + v);
        public void Text(string v) => Calls.Add("text" + v);
    }

    [Fact]
    public void DuplicateListenerKeepsOneSlot()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e.AddListener(r.A);
        e.AddListener(r.A);
        // The operator goes through the same duplicate check as AddListener: target and method are
        // equal, so no slot is added.
        e += r.A;
        Assert.Equal(1, e.SlotCount);
        e.Invoke();
        Assert.Equal(new[] { "A" }, r.Calls);

        // The same method on another target is another listener.
        var other = new Recorder();
        e.AddListener(other.A);
        Assert.Equal(2, e.SlotCount);
    }

    [Theory]
    // removed listeners, expected calls, slots left after the dispatch, removed count after it
    [InlineData("B", "AC", 3, 1)]
    [InlineData("AB", "C", 1, 0)]
    [InlineData("ABC", "", 0, 0)]
    [InlineData("X", "ABC", 3, 0)]
    public void RemovalBlanksSlotsAndDispatchCompactsWhenHalfAreBlank(string removed, string expected, int slots, int removedAfter)
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e += r.A;
        e += r.B;
        e += r.C;
        foreach (char c in removed)
        {
            Action? a = c switch { 'A' => r.A, 'B' => r.B, 'C' => r.C, _ => r.D };
            e -= a;
        }
        e.Invoke();
        Assert.Equal(expected, string.Concat(r.Calls));
        Assert.Equal(slots, e.SlotCount);
        Assert.Equal(removedAfter, e.RemovedCount);
    }

    [Fact]
    public void TwoOfTwoBlankSlotsAreDroppedAtTheNextDispatch()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e += r.A;
        e += r.B;
        e -= r.A;
        e -= r.B;
        // Removal alone does not shorten the list, even when every slot is blank; only the
        // dispatch below does.
        Assert.Equal(2, e.SlotCount);
        Assert.Equal(2, e.RemovedCount);
        e.Invoke();
        Assert.Empty(r.Calls);
        Assert.Equal(0, e.SlotCount);
        Assert.Equal(0, e.RemovedCount);
    }

    [Fact]
    public void ReAddedListenerMovesBehindTheOthers()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e += r.A;
        e += r.B;
        e += r.C;
        e -= r.A;
        // The blank slot of A is not filled again: A goes to the end, which gives the order B, C,
        // A.
        e += r.A;
        e.Invoke();
        Assert.Equal("BCA", string.Concat(r.Calls));
    }

    [Fact]
    public void ListenerRemovedDuringDispatchBeforeItsTurnIsNotCalled()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e += r.A;
        // On the second dispatch this listener removes C and A once more, so removing an absent
        // listener must do no harm.
        e += () => { r.Calls.Add("remover"); e.RemoveListener(r.C); e.RemoveListener(r.A); };
        e += r.C;
        e.Invoke();
        // A ran before its removal; C was removed before its turn.
        Assert.Equal(new[] { "A", "remover" }, r.Calls);
        r.Calls.Clear();
        e.Invoke();
        Assert.Equal(new[] { "remover" }, r.Calls);
    }

    [Fact]
    public void ListenerAddedDuringDispatchIsCalledFromTheNextDispatch()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        bool added = false;
        // The flag limits the adding to the first dispatch. B goes in behind this listener while
        // the walk is under way, and the walk must not reach it.
        e += () => { if (!added) { added = true; e.AddListener(r.B); } r.Calls.Add("adder"); };
        e.Invoke();
        Assert.Equal(new[] { "adder" }, r.Calls);
        e.Invoke();
        Assert.Equal(new[] { "adder", "adder", "B" }, r.Calls);
    }

    [Fact]
    public void ClearingOrRefiringInsideADispatchDoesNotBreakTheOuterWalk()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        int depth = 0;
        e += r.A;
        e += () =>
        {
            // Lets only the first entry fire again; the nested call comes in with depth 2 and does
            // nothing, which ends the recursion.
            depth++;
            if (depth == 1)
            {
                // Blank half of the slots, then fire again from inside: the nested dispatch must not
                // compact the list under the outer one, and clearing must not shorten it either.
                e.RemoveListener(r.A);
                e.RemoveListener(r.B);
                e.Invoke();
                e.RemoveAllListeners();
                e.AddListener(r.D);
            }
        };
        e += r.B;
        e += r.C;
        e.Invoke();
        // The outer walk records A. The nested one finds A and B blank, passes this listener and
        // records C. Clearing then blanks the rest, so the outer walk finds nothing more to call,
        // and D, added meanwhile, has to wait.
        Assert.Equal(new[] { "A", "C" }, r.Calls);

        r.Calls.Clear();
        e.Invoke();
        Assert.Equal(new[] { "D" }, r.Calls);
        // Four of the five slots were blank, so this dispatch compacted the list down to D.
        Assert.Equal(1, e.SlotCount);
    }

    [Fact]
    public void WithoutClearBlanksEverySlotSafelyDuringDispatch()
    {
        var r = new Recorder();
        var e = new GameEventCore();
        e += r.A;
        e += () => e.RemoveAllListenersWithoutClear();
        e += r.B;
        e.Invoke();
        Assert.Equal(new[] { "A" }, r.Calls);
        // All three slots are still there after Invoke, so blanks made during a walk are not
        // dropped when that walk ends.
        Assert.Equal(3, e.SlotCount);
        Assert.Equal(3, e.RemovedCount);
    }

    [Fact]
    public void TypedInvokeCallsOnlyListenersOfItsSignature()
    {
        var r = new Recorder();
        var e = new GameEventCore<int>();
        // The cast to Delegate picks the untyped overload, which accepts a listener whose
        // signature does not fit the event.
        e.AddListener((Delegate)(Action)r.A);
        e += r.Int;
        e.AddListener((Delegate)(Action<string>)r.Text);
        e.Invoke(5);
        Assert.Equal(new[] { "int5" }, r.Calls);
        r.Calls.Clear();
        ((GameEventBase)e).Invoke();
        // Invoke of the base type takes no argument, so it reaches the parameterless listener and
        // passes over the other two.
        Assert.Equal(new[] { "A" }, r.Calls);
    }

    [Fact]
    public void MultiArgumentEventsPassTheirArguments()
    {
        var seen = new List<string>();
        var e2 = new GameEventCore<int, string>();
        var e3 = new GameEventCore<int, string, bool>();
        var e4 = new GameEventCore<int, string, bool, double>();
        GameEventCore<int, string> same = e2 + ((a, b) => seen.Add($"{a}{b}"));
        // The operator adds in place and returns the same event, so += never swaps the object that
        // others may hold.
        Assert.Same(e2, same);
        e3 += (a, b, c) => seen.Add($"{a}{b}{c}");
        e4 += (a, b, c, d) => seen.Add($"{a}{b}{c}{d}");
        e2.Invoke(1, "x");
        e3.Invoke(2, "y", true);
        e4.Invoke(3, "z", false, 0.5);
        Assert.Equal(new[] { "1x", "2yTrue", "3zFalse0.5" }, seen);
    }

    [Fact]
    public void ListenerErrorEndsTheDispatchAndReachesTheCaller()
    {
        var r = new Recorder();
        var e = new GameEventCore<string>();
        e += r.Text;
        e += _ => throw new InvalidOperationException("boom");
        e += v => r.Calls.Add("after" + v);
        var error = Assert.Throws<InvalidOperationException>(() => e.Invoke("1"));
        Assert.Equal("boom", error.Message);
        Assert.Equal(new[] { "text1" }, r.Calls);

        // The event is still usable: a later removal compacts as usual.
        e.RemoveListener(r.Text);
        e.RemoveAllListeners();
        // Outside a dispatch, clearing empties the list at once, while inside one it only blanks.
        // Zero slots here therefore show that the exception did not leave the event believing it
        // was still dispatching.
        Assert.Equal(0, e.SlotCount);
    }

    [Fact]
    public void TableCreatesEventsOnFirstRequestAndForgetsThemOnClear()
    {
        var r = new Recorder();
        var table = new GameEventTable<GameEventCore>();
        GameEventCore x = table.GetEvent("x");
        Assert.Same(x, table.GetEvent("x"));
        Assert.NotSame(x, table.GetEvent("y"));
        x += r.A;
        table.Clear();
        // Clear also empties the events it forgets, so a reference kept from before has no
        // listeners left.
        Assert.Equal(0, x.SlotCount);
        GameEventCore fresh = table.GetEvent("x");
        Assert.NotSame(x, fresh);
        Assert.Equal(0, fresh.SlotCount);
        // Clearing a table that holds no events must not raise.
        new GameEventTable<GameEventCore>().Clear();
    }
}

public class EventsReceiverTests
{
    [Fact]
    public void ReceiverAcceptsNewEventAndLivesOnTheLoop()
    {
        using var engine = Kiln.HeadlessEngine.Start(frameTime: 1f / 60);
        var host = new Kiln.SceneObject("animated");
        EventReceiver receiver = host.AddComponent<EventReceiver>();
        engine.Step(2);
        receiver.NewEvent("NewEvent");
        // An animation event may carry no text, so null has to be accepted.
        receiver.NewEvent(null);
        Assert.True(receiver.IsActiveAndEnabled);
        Assert.Same(receiver, host.GetComponent<EventReceiver>());
        // The handler is found by name, as an animation event looks it up.
        Assert.NotNull(typeof(EventReceiver).GetMethod("NewEvent"));
    }
}
