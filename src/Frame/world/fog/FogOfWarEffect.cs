using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// The fog of war of a scene (one per scene): the area's settings, the grid made by <see cref="Initialize"/>,
/// and the refresh and fade cycle run on the physics steps. Explorers register through
/// <see cref="UpdateFOWFieldData"/>; at most one calculation runs per refresh cycle, and after each upload
/// the fade value rises from 0 to 1 in a quarter of a second.
/// </summary>
public sealed class FogOfWarEffect : Behaviour
{
    public enum FogMaskType
    {
        /// <summary>Shadows through the silhouette corners of obstacles (<see cref="FOVAccurate"/>).</summary>
        AccurateFOV = 0,
        /// <summary>Shadows along the centre line (<see cref="FOVSimple"/>).</summary>
        BasicFOV = 1,
        /// <summary>A plain disc, no obstacles (<see cref="CircularMask"/>).</summary>
        Circular = 2,
    }

    /// <summary>Fade speed, per second.</summary>
    public const float kDispearSpeed = 4.0f;

    /// <summary>Refresh timer speed, per second.</summary>
    public const float kRefreshTextureSpeed = 4.0f;

    private const float REFRESH_INTERVAL = 0.2f;

    private static FogOfWarEffect? instance;

    [SerializeField] private FogMaskType m_FogMaskType;
    [SerializeField] private float m_XSize;
    [SerializeField] private float m_ZSize;
    [SerializeField] private int m_TexWidth;
    [SerializeField] private int m_TexHeight;
    [SerializeField] private Vector3 m_CenterPosition;
    [SerializeField] private float m_HeightRange;

    /// <summary>The fog material; it receives the fade value "_MixValue".</summary>
    public Material? effectMaterial;

    /// <summary>Optional; when set, the minimap mask is switched on.</summary>
    public Shader? minimapRenderShader;

    private bool m_GenerateMinimapMask;
    private FOWMap? m_Map;
    private FOWRenderer? m_Renderer;
    private bool m_IsInitialized;
    private float m_MixTime = 1f;
    private float m_RefreshTime = 1f;
    private float m_DeltaX, m_DeltaZ, m_InvDeltaX, m_InvDeltaZ;
    private Vector3 m_BeginPosition;
    private List<FOWFieldData>? m_FieldDatas;
    private bool m_IsFieldDatasUpdated;

    /// <summary>The stored effect; when there is none, the first one among the loaded objects becomes it.</summary>
    public static FogOfWarEffect? Instance
    {
        get
        {
            if (instance == null || !IsAlive(instance)) instance = FindObjectOfType<FogOfWarEffect>();
            return instance;
        }
    }

    public FogMaskType fogMaskType { get => m_FogMaskType; set => m_FogMaskType = value; }
    public float xSize { get => m_XSize; set => m_XSize = value; }
    public float zSize { get => m_ZSize; set => m_ZSize = value; }
    public int texWidth { get => m_TexWidth; set => m_TexWidth = value; }
    public int texHeight { get => m_TexHeight; set => m_TexHeight = value; }
    public Vector3 centerPosition { get => m_CenterPosition; set => m_CenterPosition = value; }
    public float heightRange { get => m_HeightRange; set => m_HeightRange = value; }

    /// <summary>The mask's texture; null before the first upload or without a map.</summary>
    public Texture2D? fowMaskTexture => m_Map?.GetFOWTexture();

    /// <summary>The renderer's minimap mask when a minimap shader was set at initialisation, else null.</summary>
    public RenderTexture? minimapMask => m_GenerateMinimapMask ? m_Renderer?.GetMimiMapMask() : null;

    public bool isInitialized => m_IsInitialized;
    public FOWMap? map => m_Map;
    public FOWRenderer? fowRenderer => m_Renderer;
    public float mixTime => m_MixTime;
    public float refreshTime => m_RefreshTime;

    /// <summary>Whether a calculation already ran in this refresh cycle.</summary>
    public bool isFieldDatasUpdated => m_IsFieldDatasUpdated;

    /// <summary>Registered explorers (null before the first registration).</summary>
    public IReadOnlyList<FOWFieldData>? fieldDatas => m_FieldDatas;

    public override void Awake()
    {
        if (instance == null || !IsAlive(instance)) instance = this;
    }

    /// <summary>Builds the grid from the settings (again when called again); the effect works only after it succeeded.</summary>
    public void Initialize() => m_IsInitialized = Init();

    public bool Init()
    {
        // A rebuild starts from a fresh mask: the old one's texture goes, and no calculation is pending.
        ReleaseMap();
        if (!(m_XSize > 0f) || !(m_ZSize > 0f) || m_TexWidth < 1 || m_TexHeight < 1) return false;
        if (m_TexWidth > FOWMaskTexture.MAX_SIDE || m_TexHeight > FOWMaskTexture.MAX_SIDE)
        {
            Debug.LogError("fog of war: " + m_TexWidth + " x " + m_TexHeight + " cells is more than " + FOWMaskTexture.MAX_SIDE + " a side");
            return false;
        }
        m_DeltaX = m_XSize / m_TexWidth;
        m_DeltaZ = m_ZSize / m_TexHeight;
        m_InvDeltaX = 1f / m_DeltaX;
        m_InvDeltaZ = 1f / m_DeltaZ;
        m_BeginPosition = new Vector3(m_CenterPosition.X - m_XSize * 0.5f, m_CenterPosition.Y, m_CenterPosition.Z - m_ZSize * 0.5f);
        m_Renderer = new FOWRenderer(effectMaterial, m_CenterPosition, m_XSize, m_ZSize);
        m_Map = new FOWMap(m_FogMaskType, m_BeginPosition, m_XSize, m_ZSize, m_TexWidth, m_TexHeight);
        IFOWMapData? stored = GetComponent<IFOWMapData>();
        if (stored != null) m_Map.SetMapData(stored);
        else
        {
            m_Map.SetMapData(new FOWMapData(m_TexWidth, m_TexHeight));
            m_Map.GenerateMapData(m_HeightRange);
        }
        m_IsFieldDatasUpdated = false;
        m_GenerateMinimapMask = minimapRenderShader != null;
        return true;
    }

    public override void FixedUpdate()
    {
        if (!m_IsInitialized || m_Map == null) return;
        float t = Time.DeltaTime;
        if (m_MixTime < 1f)
        {
            m_MixTime += t * kDispearSpeed;
            m_Renderer?.SetFogFade(m_MixTime);
            return;
        }
        if (m_RefreshTime < REFRESH_INTERVAL)
        {
            m_RefreshTime += t * kRefreshTextureSpeed;
            return;
        }
        m_RefreshTime = 0f;
        if (m_Map.RefreshFOWTexture())
        {
            if (m_Map.maskTexture!.updateMark != FOWMaskTexture.UpdateMark.EndUpdate)
            {
                m_Renderer?.SetFogFade(0f);
                m_MixTime = 0f;
            }
            m_IsFieldDatasUpdated = false;
        }
    }

    public override void OnDestroy()
    {
        ReleaseMap();
        m_FieldDatas?.Clear();
        m_FieldDatas = null;
        m_IsInitialized = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Draws the grid and the height range for this frame (development view).</summary>
    public void DrawGizmos() => FOWUtils.DrawFogOfWarGizmos(m_CenterPosition, m_XSize, m_ZSize, m_TexWidth, m_TexHeight, m_HeightRange);

    private void ReleaseMap()
    {
        m_Map?.Release();
        m_Map = null;
        m_Renderer?.Release();
        m_Renderer = null;
    }

    private static FogOfWarEffect? Initialized()
    {
        FogOfWarEffect? effect = Instance;
        return effect != null && effect.m_IsInitialized && effect.m_Map != null ? effect : null;
    }

    /// <summary>The cell of a world position (not clamped to the map); (0, 0) without an initialised effect.</summary>
    public static FOWMapPos WorldPositionToFOW(Vector3 position)
    {
        FogOfWarEffect? e = Initialized();
        if (e == null) return default;
        return new FOWMapPos((int)MathF.Floor((position.X - e.m_BeginPosition.X) * e.m_InvDeltaX),
            (int)MathF.Floor((position.Z - e.m_BeginPosition.Z) * e.m_InvDeltaZ));
    }

    /// <summary>The position across the area, 0 to 1 on each axis; (0, 0) without an initialised effect.</summary>
    public static Vector2 WorldPositionTo2DLocal(Vector3 position)
    {
        FogOfWarEffect? e = Initialized();
        if (e == null) return Vector2.Zero;
        return new Vector2((position.X - e.m_BeginPosition.X) / e.m_XSize, (position.Z - e.m_BeginPosition.Z) / e.m_ZSize);
    }

    /// <summary>Whether the cell of a world position was visible in the latest calculation; true without an initialised effect.</summary>
    public static bool IsVisibleInMap(Vector3 position)
    {
        FogOfWarEffect? e = Initialized();
        if (e == null) return true;
        FOWMapPos p = WorldPositionToFOW(position);
        return e.m_Map!.IsVisibleInMap(p.x, p.y);
    }

    /// <summary>
    /// Registers an explorer's field data and runs a calculation of every registered explorer, unless one
    /// already ran in this refresh cycle (the new position then waits for the next one).
    /// </summary>
    public static void UpdateFOWFieldData(FOWFieldData data)
    {
        FogOfWarEffect? e = Initialized();
        if (e == null || data == null) return;
        e.m_FieldDatas ??= new List<FOWFieldData>();
        if (!ContainsReference(e.m_FieldDatas, data)) e.m_FieldDatas.Add(data);
        if (e.m_IsFieldDatasUpdated) return;
        e.m_Map!.CalculateFOV(e.m_FieldDatas);
        e.m_IsFieldDatasUpdated = true;
    }

    /// <summary>Removes an explorer's field data from the stored effect (never searches the scene); the mask is not recalculated.</summary>
    public static void ReleaseFOWFieldData(FOWFieldData data)
    {
        FogOfWarEffect? e = instance;
        if (e == null || !IsAlive(e) || !e.m_IsInitialized || e.m_FieldDatas == null) return;
        for (int i = 0; i < e.m_FieldDatas.Count; i++)
        {
            if (!ReferenceEquals(e.m_FieldDatas[i], data)) continue;
            e.m_FieldDatas.RemoveAt(i);
            return;
        }
    }

    private static bool ContainsReference(List<FOWFieldData> list, FOWFieldData data)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], data)) return true;
        return false;
    }
}
