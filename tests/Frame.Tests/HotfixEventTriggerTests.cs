/*
 * Checks how HotfixEventTrigger passes UI events from the engine to HotfixEventManager. An event
 * executed on a scene object reaches its trigger, which tests the event type against EventTypeMask
 * and, if the bit is set, raises it in the manager with EventObj as target. Handlers bound to that
 * target record what arrives. The manager must be initialised before handlers are bound, and the
 * headless engine lives as long as the test.
 */
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

public sealed class HotfixEventTriggerTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    private readonly List<(int Type, object? Data, object? Target)> mSeen = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>Delivers every UI event once through the engine's dispatch, in type-number order.</summary>
    private static void DeliverAll(SceneObject so)
    {
        var p = new PointerEventData(null);
        var b = new BaseEventData(null);
        var a = new AxisEventData(null);
        // The position of a call in this list is its type number, counted from 0: PointerEnter is
        // 0, PointerClick 4, Move 11 and Cancel 16. Reordering the calls breaks the expected
        // strings of the theory.
        ExecuteEvents.Execute(so, p, ExecuteEvents.PointerEnterHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.PointerExitHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.PointerClickHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.DragHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.DropHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.ScrollHandler);
        ExecuteEvents.Execute(so, b, ExecuteEvents.UpdateSelectedHandler);
        ExecuteEvents.Execute(so, b, ExecuteEvents.SelectHandler);
        ExecuteEvents.Execute(so, b, ExecuteEvents.DeselectHandler);
        ExecuteEvents.Execute(so, a, ExecuteEvents.MoveHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.InitializePotentialDrag);
        ExecuteEvents.Execute(so, p, ExecuteEvents.BeginDragHandler);
        ExecuteEvents.Execute(so, p, ExecuteEvents.EndDragHandler);
        ExecuteEvents.Execute(so, b, ExecuteEvents.SubmitHandler);
        ExecuteEvents.Execute(so, b, ExecuteEvents.CancelHandler);
    }

    /// <summary>
    /// Bit n of the mask lets type n through: 16 is 1 &lt;&lt; 4 and gives "4", 2048 | 1 sets bits
    /// 11 and 0, and 131071 is 2^17 - 1, which admits types 0 to 16.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(16, "4")]
    [InlineData(2048 | 1, "0,11")]
    [InlineData(131071, "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    public void Trigger_forwards_only_the_masked_events_with_their_type_numbers(int mask, string expected)
    {
        HotfixEventManager.Instance.Initialize();
        var view = new SceneObject("view");
        var button = new SceneObject("button");
        button.Transform.SetParent(view.Transform, false);
        var trigger = button.AddComponent<HotfixEventTrigger>();
        trigger.EventTypeMask = (HotfixEventTrigger.TriggerType)mask;
        trigger.EventObj = view;
        // Binding runs to 18, past the 17 delivered events, so an event forwarded under number 17
        // or 18 would also show up in the result.
        for (int type = 0; type <= 18; type++)
            HotfixEventManager.Instance.Binding(view, type, (data, target) => mSeen.Add((-1, data, target)));
        var order = new List<int>();
        for (int type = 0; type <= 18; type++)
        {
            // A for loop has one variable for all its rounds; without this copy every handler
            // would add its final value, 19.
            int t = type;
            HotfixEventManager.Instance.Binding(view, t, (_, _) => order.Add(t));
        }

        DeliverAll(button);
        Assert.Equal(expected, string.Join(",", order));
        // The events were executed on the button, but the handlers must see the view, because
        // EventObj names the target. With mask 0 the list is empty and this check passes
        // trivially.
        Assert.All(mSeen, s => Assert.Same(view, s.Target));
        // Move, type 11, is the last event this mask lets through, so the last record must carry
        // axis data.
        if (mask == (2048 | 1)) Assert.IsType<AxisEventData>(mSeen[^1].Data);
        if (mask == 16) Assert.IsType<PointerEventData>(mSeen[0].Data);
    }

    [Fact]
    public void Types_raised_by_other_code_reach_their_handlers_through_the_manager()
    {
        HotfixEventManager.Instance.Initialize();
        var tabs = new SceneObject("tabs");
        var got = new List<object?>();
        HotfixEventManager.Instance.Binding(tabs, (int)HotfixEventTrigger.HEventTriggerType.TabChanged, (data, _) => got.Add(data));
        HotfixEventManager.Instance.Handle(tabs, 3, (int)HotfixEventTrigger.HEventTriggerType.TabChanged);
        var trigger = tabs.AddComponent<HotfixEventTrigger>();
        // All bits are set, so the mask cannot be what holds back the TabChanged call below. The
        // list keeps just the 3 that was sent straight through the manager.
        trigger.EventTypeMask = (HotfixEventTrigger.TriggerType)(-1);
        trigger.EventObj = tabs;
        trigger.Handle(new BaseEventData(null), HotfixEventTrigger.HEventTriggerType.TabChanged); // never raised by a trigger
        Assert.Equal(new object?[] { 3 }, got);
    }
}
