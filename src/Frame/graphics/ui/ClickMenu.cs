/*
 * Places a menu object at a pointer position on a canvas. CreateMenu turns the screen point into a
 * local one, scales the size and lets CheckEdge choose an index; SetMenu then applies the pivot
 * that mMenus holds at that index. Start fills that list, so before it has run a menu is given its
 * parent but no placement. CloseMenu only deactivates the object, which can therefore be opened
 * again.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// A context menu opened at the pointer: the menu takes the first placement (right-down, left-down, left-up)
/// that keeps it inside the canvas, right-up otherwise, and stays where it was when none fits. The first
/// instance created is <see cref="Instance"/>.
/// </summary>
public class ClickMenu : Behaviour
{
    public static ClickMenu? Instance { get; private set; }

    public SceneObject? kNewMenu;
    public float mScaleWidth;
    public float mScaleHeight;
    public List<Vector2> mMenus = new();
    public Vector2 mLeftTop;
    public Vector2 mRightTop;
    public Vector2 mLeftBottom;
    public Vector2 mRightBottom;
    public RectTransform? mMenuRect;
    public Canvas? mCanvas;
    public Vector2 mLocalPosition;

    public override void Awake()
    {
        // An instance that is no longer alive counts as none, so a later one can take its place.
        if (!IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        mLeftTop = new Vector2(1, 0);
        mRightTop = new Vector2(0, 0);
        mLeftBottom = new Vector2(1, 1);
        mRightBottom = new Vector2(0, 1);
        mMenus.Clear();
        // The order must match the results of CheckEdge: index 0 is pivot (1, 0), the menu's
        // lower-right corner, which puts the menu to the left of and above the point.
        mMenus.Add(mLeftTop);
        mMenus.Add(mRightTop);
        mMenus.Add(mRightBottom);
        mMenus.Add(mLeftBottom);
    }

    public SceneObject? CreateMenu(Vector2 rCurMousePositon, SceneObject? rNewObj, float fWidth, float fHeight)
    {
        kNewMenu = rNewObj;
        if (mCanvas == null || kNewMenu == null) return kNewMenu;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(mCanvas.RectTransform, rCurMousePositon, mCanvas.WorldCamera, out mLocalPosition);
        // CheckEdge reads both sizes, so they are set before it runs.
        mScaleWidth = mCanvas.ScaleFactor * fWidth;
        mScaleHeight = mCanvas.ScaleFactor * fHeight;
        int index = CheckEdge(mLocalPosition);
        if (mMenuRect == null)
        {
            kNewMenu.Transform.SetParent(mCanvas.Transform, false);
            mMenuRect = kNewMenu.Transform as RectTransform;
        }
        else kNewMenu.SetActive(true);
        if (index < 4 && index < mMenus.Count) SetMenu(mMenus[index], new Vector2(mScaleWidth, mScaleHeight));
        return kNewMenu;
    }

    public void CloseMenu()
    {
        if (IsAlive(kNewMenu)) kNewMenu!.SetActive(false);
    }

    /// <summary>The placement index for a menu at local point <paramref name="rLocalPositon"/> of the canvas: 0 left-up, 1 right-up, 2 right-down, 3 left-down, 4 none fits.</summary>
    public int CheckEdge(Vector2 rLocalPositon)
    {
        Rect pixels = mCanvas != null ? mCanvas.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        float hw = pixels.Width / 2f, hh = pixels.Height / 2f;
        float x = rLocalPositon.X, y = rLocalPositon.Y, w = mScaleWidth, h = mScaleHeight;
        // With half sizes 400 and 300 and a menu of 100 by 200, point (350, 0) fails here because
        // 450 exceeds 400, then gives 3 because 250 and -200 are inside. Point (-380, -200) has no
        // room below or to the left and ends at 1.
        if (x + w <= hw && y - h >= -hh) return 2;
        if (x - w >= -hw && y - h >= -hh) return 3;
        if (x - w >= -hw && y + h <= hh) return 0;
        if (x + w > hw || y + h > hh) return 4;
        return 1;
    }

    public void SetMenu(Vector2 rPivot, Vector2 rScaleSize)
    {
        if (mMenuRect == null) return;
        mMenuRect.SizeDelta = rScaleSize;
        mMenuRect.AnchorMin = Vector2.Zero;
        mMenuRect.AnchorMax = Vector2.Zero;
        mMenuRect.LocalScale = Vector3.One;
        mMenuRect.Pivot = rPivot;
        mMenuRect.LocalPosition = new Vector3(mLocalPosition.X, mLocalPosition.Y, 0f);
    }
}
