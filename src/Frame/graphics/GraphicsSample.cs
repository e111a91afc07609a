using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// A small scene of the world-space helpers: units walking in a circle under a perspective camera, each with a
/// health bar (background and a horizontal fill rebuilt every frame) and a name above it, both turned towards
/// the camera; and a chat line at the bottom of the screen with inline pictures and a clickable link.
/// </summary>
public sealed class GraphicsSample
{
    public const string CHAT_MARKUP = "Hero [1#smile] found a chest [1#coin] [2#blink] see the [-7#Shop] now";

    public Camera Camera = null!;
    public readonly List<Unit> Units = new();
    public EmojiText Chat = null!;
    public EmojiManager Pictures = null!;
    /// <summary>Link ids clicked so far.</summary>
    public readonly List<int> Clicks = new();

    /// <summary>One walking unit with its bar and name.</summary>
    public sealed class Unit
    {
        public SceneObject Body = null!;
        public Image3DRenderer Back = null!;
        public Image3DRenderer Fill = null!;
        public Text3DRenderer Name = null!;
        /// <summary>The fill amount, or a negative value for a bar that rises and falls with time.</summary>
        public float FixedHealth = -1f;
    }

    /// <summary>
    /// Builds the scene into the current one. The chat line shows pictures of set 1 (faces and icons) and of the
    /// animated set 2; a tag of a set not among <paramref name="rPictureSets"/> stays in the line as typed.
    /// </summary>
    public static GraphicsSample Build(Font rFont, IReadOnlyList<SpriteAsset> rPictureSets, int nUnits = 3)
    {
        var sample = new GraphicsSample();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 7, -11);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        sample.Camera = cam.AddComponent<Camera>();
        sample.Camera.BackgroundColor = new Color(0.15f, 0.15f, 0.2f, 1);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(30f, 2);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Unlit(new Color(0.2f, 0.45f, 0.2f, 1));

        var barTexture = new Texture2D("bar", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var barSprite = new Sprite("bar", barTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f, Vector4.Zero);
        var hud = new Material(Shader.Find("Kiln/Transparent")!) { Name = "Hud" };
        var names = new Material(Shader.Find("Kiln/Transparent")!) { Name = "Names" };
        Mesh cube = MeshPrimitives.Cube();
        Material body = Unlit(new Color(0.8f, 0.2f, 0.2f, 1));
        for (int i = 0; i < nUnits; i++)
        {
            var unit = new Unit { Body = new SceneObject("Unit" + i), FixedHealth = i == 0 ? 0.6f : -1f };
            unit.Body.AddComponent<MeshFilter>().SharedMesh = cube;
            unit.Body.AddComponent<MeshRenderer>().SharedMaterial = body;
            var head = new SceneObject("Hud");
            head.Transform.SetParent(unit.Body.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
            unit.Back = Bar(head, "Back", barSprite, hud, new Color(0.35f, 0, 0, 1), 0f);
            unit.Fill = Bar(head, "Fill", barSprite, hud, new Color(0.1f, 0.9f, 0.1f, 1), -0.01f);
            unit.Fill.ImageLayout.ImageType = ImageLayout.Type.Filled;
            unit.Fill.ImageLayout.ImageFillMethod = ImageLayout.FillMethod.Horizontal;

            var label = new SceneObject("Name");
            label.Transform.SetParent(head.Transform, false);
            label.Transform.LocalPosition = new Vector3(-1f, 0.24f, 0);
            label.Transform.LocalScale = new Vector3(0.01f);
            unit.Name = label.AddComponent<Text3DRenderer>();
            unit.Name.Mat = names;
            unit.Name.TextLayout!.Text = "Unit " + (i + 1);
            unit.Name.TextLayout.Extents = new Vector2(200, 40);
            unit.Name.TextLayout.FontData.m_Font = rFont;
            unit.Name.TextLayout.FontData.m_FontSize = 32;
            unit.Name.TextLayout.FontData.m_Alignment = TextAnchor.LowerCenter;
            unit.Name.RebuildText();
            sample.Units.Add(unit);
        }
        cam.AddComponent<Director>().Sample = sample;
        sample.BuildChat(rFont, rPictureSets);
        sample.Place(0f);
        return sample;
    }

    private static Material Unlit(Color c)
    {
        var m = new Material(Shader.Find("Kiln/Unlit")!);
        m.Color = c;
        return m;
    }

    private static Image3DRenderer Bar(SceneObject head, string name, Sprite sprite, Material material, Color color, float z)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(head.Transform, false);
        so.Transform.LocalPosition = new Vector3(-0.8f, 0, z);
        so.Transform.LocalScale = new Vector3(0.016f);
        Image3DRenderer bar = so.AddComponent<Image3DRenderer>();
        bar.Sprite = sprite;
        bar.Mat = material;
        bar.ImageLayout.Width = 100;
        bar.ImageLayout.Height = 12;
        bar.ImageLayout.Color = color;
        bar.RebuildSprite();
        return bar;
    }

    private void BuildChat(Font font, IReadOnlyList<SpriteAsset> sets)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null)
        {
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        RectTransform chat = Rect(canvas.Transform, "Chat", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(760, 48));
        Pictures = chat.SceneObject.AddComponent<EmojiManager>();
        foreach (SpriteAsset pictures in sets)
        {
            RectTransform set = Rect(chat, "Pictures" + pictures.Id, new Vector2(0.5f), Vector2.Zero, new Vector2(760, 48));
            SpriteGraphic graphic = set.SceneObject.AddComponent<SpriteGraphic>();
            graphic.SpriteAsset = pictures;
            Pictures._spriteGraphics.Add(graphic);
        }
        Pictures.Initialize();
        RectTransform line = Rect(chat, "Line", new Vector2(0.5f), Vector2.Zero, new Vector2(760, 48));
        // The text is drawn under the pictures: it comes first among its siblings.
        line.SetAsFirstSibling();
        Chat = line.SceneObject.AddComponent<EmojiText>();
        Chat.Font = font;
        Chat.FontSize = 24;
        Chat.Alignment = TextAnchor.MiddleLeft;
        Chat.Color = Color.White;
        Chat.text = CHAT_MARKUP;
        Chat.OnHrefClick += (_, id) => Clicks.Add(id);
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.Transform.SetParent(parent, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Places the units on their circle at time <paramref name="t"/> (seconds), turns their bars to the camera and rebuilds the bars.</summary>
    public void Place(float t)
    {
        Quaternion facing = Camera.Transform.Rotation;
        for (int i = 0; i < Units.Count; i++)
        {
            Unit u = Units[i];
            float a = t * 0.6f + i * MathF.Tau / Units.Count;
            u.Body.Transform.Position = new Vector3(MathF.Cos(a) * 4f, 0.5f, MathF.Sin(a) * 2.5f);
            u.Body.Transform.GetChild(0).Rotation = facing;
            u.Fill.ImageLayout.Width = 100;
            u.Fill.ImageLayout.FillAmount = u.FixedHealth >= 0f ? u.FixedHealth : 0.5f + 0.45f * MathF.Sin(t * 2f + i);
            u.Fill.RebuildGemotry();
        }
    }

    private sealed class Director : Behaviour
    {
        public GraphicsSample Sample = null!;

        public override void Update() => Sample.Place(Time.FrameCount / 60f);
    }
}
