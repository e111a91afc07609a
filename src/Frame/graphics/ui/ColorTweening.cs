using Kiln;
using Kiln.UI;
using ThridLib.Tweening;

namespace Frame;

/// <summary>
/// Tweens one colour onto every interface graphic of the object and its descendants and onto the shared
/// materials of their mesh renderers (each once), so everything else drawn with those materials follows.
/// </summary>
public class ColorTweening : TweeningAnimation
{
    public new Color Start = Color.White;
    public Color End = Color.White;

    private readonly List<Graphic> mGrahics = new();
    private readonly List<Material> mMaterails = new();
    private Color mCurColor;

    protected override void OnCreateTweener()
    {
        mGrahics.Clear();
        mMaterails.Clear();
        SceneObject.GetComponentsInChildren(mGrahics, true);
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, true);
        for (int i = 0; i < renderers.Count; i++)
        {
            Material? m = renderers[i].SharedMaterial;
            if (m != null && !mMaterails.Contains(m)) mMaterails.Add(m);
        }
        Setter(Start);
        mTweener = Tweens.To(Getter, Setter, End, Duration).SetTarget(this);
    }

    public Color Getter() => mCurColor;

    public void Setter(Color rColor)
    {
        mCurColor = rColor;
        for (int i = 0; i < mGrahics.Count; i++)
            if (IsAlive(mGrahics[i])) mGrahics[i].Color = rColor;
        for (int i = 0; i < mMaterails.Count; i++)
            if (IsAlive(mMaterails[i])) mMaterails[i].Color = rColor;
    }
}
