using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>The sample screen's input: the right mouse button opens the click menu at the pointer, the left one elsewhere closes it.</summary>
public sealed class WidgetsSampleDriver : Behaviour
{
    public WidgetsSample? Sample;

    public override void Update()
    {
        if (Sample == null) return;
        var pointer = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (Input.GetMouseButtonDown(1))
        {
            // The menu is placed while shown: the first opening moves it under the canvas without activating it.
            Sample.MenuPanel.SetActive(true);
            Sample.Menu.CreateMenu(pointer, Sample.MenuPanel, 180, 150);
        }
        else if (Input.GetMouseButtonDown(0) && Sample.MenuPanel.ActiveSelf
                 && !Kiln.UI.RectTransformUtility.RectangleContainsScreenPoint((Kiln.UI.RectTransform)Sample.MenuPanel.Transform, pointer))
            Sample.Menu.CloseMenu();
    }
}
