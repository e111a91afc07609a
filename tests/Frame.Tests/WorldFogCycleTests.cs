/*
 * Follows visibility from an explorer to the screen and checks each stage by counting frames. An
 * explorer registers its field data in its frame update and may start a calculation; the
 * calculation fills the mask, and a later refresh uploads the texture and restarts the fade that
 * the materials receive. Queries such as IsVisibleInMap are static and go through the current
 * effect instance, so each test starts its own engine and disposes it at the end. The order of
 * setup matters: engine first, then the effect with its fields set before Initialize, then
 * explorers, which do nothing until the engine steps.
 */
using System.Numerics;
using Kiln;
using static Frame.FogOfWarEffect;

namespace Frame.Tests;

/// <summary>
/// The mask's colours and update mark, and the effect's refresh and fade cycle driven by the engine's
/// physics steps (headless, one step of 1/16 s per frame, so the timers move by exact quarters).
/// </summary>
public class WorldFogCycleTests
{
    /// <summary>
    /// A power of two, so repeated sums stay exact in float and the fade values can be compared as
    /// text. One step is 0.0625 s, a quarter of the 0.25 s fade.
    /// </summary>
    private const float Step = 1f / 16;

    private static HeadlessEngine StartEngine()
    {
        HeadlessEngine engine = HeadlessEngine.Start(frameTime: Step);
        // The physics step must equal the frame time. With another value a frame would hold no
        // step or several, and the frame numbers in the tests would no longer match the timers.
        Time.FixedDeltaTime = Step;
        return engine;
    }

    /// <summary>An initialised 16 x 16 effect over world (0..16, 0..16), circular mask, one material.</summary>
    private static FogOfWarEffect MakeEffect(FogMaskType type = FogMaskType.Circular)
    {
        // Initialize builds the map from these fields, so they are all set first. A side of 16
        // units over 16 texels gives cells of one unit, and the centre at (8, 8) puts the map's
        // corner on the world origin: world x 3.5 is cell 3.
        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        effect.fogMaskType = type;
        effect.xSize = 16;
        effect.zSize = 16;
        effect.texWidth = 16;
        effect.texHeight = 16;
        effect.centerPosition = new Vector3(8, 0, 8);
        effect.heightRange = 2;
        effect.effectMaterial = new Material(Shader.Find("Hidden/FogOfWar")!);
        effect.Initialize();
        Assert.True(effect.isInitialized);
        return effect;
    }

    /// <summary>
    /// The default radius of 1.5 is cut to one whole cell, so under the circular mask an explorer
    /// sees its own cell and the four beside it. The position is set before the component is added,
    /// so its first frame already sees the final place.
    /// </summary>
    private static FogOfWarExplorer MakeExplorer(Vector3 position, float radius = 1.5f)
    {
        var unit = new SceneObject("unit");
        unit.Transform.Position = position;
        FogOfWarExplorer explorer = unit.AddComponent<FogOfWarExplorer>();
        explorer.radius = radius;
        return explorer;
    }

    [Fact]
    public void TheMaskFoldsExploredVisibleAndPreviousAndUploadsOnlyAfterAChange()
    {
        using var engine = StartEngine();
        var mask = new FOWMaskTexture(3, 2);
        Assert.Equal(FOWMaskTexture.UpdateMark.None, mask.updateMark);
        // With nothing calculated there is nothing to show: the refresh reports false and does not
        // even create the texture.
        Assert.False(mask.RefreshTexture());
        Assert.Null(mask.texture);

        mask.SetAsVisible(1, 1);
        Assert.Equal(FOWMaskTexture.UpdateMark.Changed, mask.updateMark);
        Assert.False(mask.IsVisible(1, 1)); // not before the calculation ends
        // Ending the calculation folds the new cells into the colours, which is when IsVisible
        // starts to see them. The mark stays Changed because a cell was set; it becomes EndUpdate
        // only when none was.
        mask.MarkAsUpdated();
        Assert.Equal(FOWMaskTexture.UpdateMark.Changed, mask.updateMark);
        // Green is sight now, blue is the green of the fold before, and red is set only once a
        // cell was seen in an earlier fold. A cell seen for the first time therefore has red 0.
        Assert.Equal(new Color(0, 1, 0, 0), mask.GetColor(1, 1));
        Assert.True(mask.IsVisible(1, 1));
        Assert.True(mask.RefreshTexture());
        Texture2D texture = mask.texture!;
        Assert.Equal(FOWMaskTexture.UpdateMark.None, mask.updateMark);
        Assert.Equal((3, 2, TextureFormat.RGB24, TextureWrapMode.Clamp, false), (texture.Width, texture.Height, texture.Format, texture.WrapMode, texture.MipChain));
        // Cell (x, z) is texel (x, z): rows count along z from the bottom.
        Assert.Equal((0, 255, 0), Rgb(texture, 1, 1));
        // The revision counts uploads. It is read from the texture object held here, so the later
        // checks also prove that uploads reuse this object instead of making a new one.
        int revision = texture.Revision;

        // Second calculation: (1,1) out of sight, (2,0) in.
        mask.SetAsVisible(2, 0);
        mask.MarkAsUpdated();
        // Cell (1,1) was green before this fold, so it turns explored (red 1), loses its green and
        // keeps it as blue. Blending from blue to green can then fade it out.
        Assert.Equal(new Color(1, 0, 1, 0), mask.GetColor(1, 1));
        Assert.Equal(new Color(0, 1, 0, 0), mask.GetColor(2, 0));
        Assert.True(mask.RefreshTexture());
        Assert.Equal(revision + 1, texture.Revision);
        // Third: nothing made visible, so nothing is folded and nothing uploaded.
        mask.MarkAsUpdated();
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.updateMark);
        // True here means that a calculation has ended, not that pixels were sent. EndUpdate is
        // not used up by the call, so a second refresh gives the same answer, and the revision
        // stays put.
        Assert.True(mask.RefreshTexture());
        Assert.True(mask.RefreshTexture());
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, mask.updateMark);
        Assert.Equal(revision + 1, texture.Revision);
        Assert.Equal(new Color(1, 0, 1, 0), mask.GetColor(1, 1));
        // Fourth: (2,0) again; explored stays 1 for (1,1), blue keeps the previous green.
        mask.SetAsVisible(2, 0);
        mask.MarkAsUpdated();
        // Blue falls to 0 because green was already 0 at the last fold that took place. The empty
        // third calculation did not count as one.
        Assert.Equal(new Color(1, 0, 0, 0), mask.GetColor(1, 1));
        Assert.Equal(new Color(1, 1, 1, 0), mask.GetColor(2, 0));
        Assert.True(mask.RefreshTexture());
        Assert.Equal(revision + 2, texture.Revision);
        Assert.Equal((255, 0, 0), Rgb(texture, 1, 1));
        Assert.Equal((255, 255, 255), Rgb(texture, 2, 0));

        // Reads beyond the mask answer false instead of failing. Width is 3, so x = 3 is the first
        // column outside.
        Assert.False(mask.IsVisible(-1, 0));
        Assert.False(mask.IsVisible(3, 0));
        mask.SetAsVisible(5, 5); // off the mask: ignored
        mask.Release();
        Assert.Null(mask.texture);
        Assert.True(texture.IsUnloaded);
        // Cell (2,0) was visible just before, so this shows that Release drops the cell data as
        // well as the texture.
        Assert.False(mask.IsVisible(2, 0));
    }

    /// <summary>
    /// Drops the fourth value, since the mask texture is RGB24 and carries no alpha of its own.
    /// </summary>
    private static (int, int, int) Rgb(Texture2D t, int x, int y)
    {
        var (r, g, b, _) = t.GetPixelBytes(x, y);
        return (r, g, b);
    }

    [Fact]
    public void OneCalculationPerRefreshCycleThenAnUploadAndAQuarterSecondFade()
    {
        using var engine = StartEngine();
        FogOfWarEffect effect = MakeEffect();
        FogOfWarExplorer explorer = MakeExplorer(new Vector3(3.5f, 0, 3.5f));
        Material material = effect.effectMaterial!;
        var seen = new List<string>();
        for (int frame = 1; frame <= 9; frame++)
        {
            engine.Step();
            // Before the first upload there is no texture, hence the fallback to "none". The flag
            // adds "calculated" while a finished calculation is waiting for its refresh.
            seen.Add(frame + ": mix " + effect.mixTime + " value " + material.GetFloat("_MixValue") + " texture " + (effect.fowMaskTexture?.Revision.ToString() ?? "none")
                + (effect.isFieldDatasUpdated ? " calculated" : ""));
        }
        Assert.Equal(new[]
        {
            // The first step finds nothing to refresh; the explorer's first frame runs the calculation.
            "1: mix 1 value 0 texture none calculated",
            "2: mix 1 value 0 texture none calculated",
            // 0.05 s of refresh timer later: upload, and a new fade from 0.
            "3: mix 0 value 0 texture 1",
            "4: mix 0.25 value 0.25 texture 1",
            "5: mix 0.5 value 0.5 texture 1",
            "6: mix 0.75 value 0.75 texture 1",
            "7: mix 1 value 1 texture 1",
            "8: mix 1 value 1 texture 1",
            "9: mix 1 value 1 texture 1",
        }, seen);
        Assert.Same(explorer.fieldData, Assert.Single(effect.fieldDatas!));
        Assert.True(IsVisibleInMap(new Vector3(3.5f, 0, 3.5f)));
        // Cell 4 is one cell from the explorer in cell 3 and is seen; cell 5 is two away and is
        // not.
        Assert.True(IsVisibleInMap(new Vector3(4.5f, 0, 3.5f)));
        Assert.False(IsVisibleInMap(new Vector3(5.5f, 0, 3.5f)));
        Assert.False(IsVisibleInMap(new Vector3(-0.5f, 0, 3.5f)));
        // Height is ignored and coordinates are rounded down, not towards zero: -0.1 gives cell
        // -1. Nothing is clamped either, so 17.5 gives 17 on a map whose last cell is 15.
        Assert.Equal(new FOWMapPos(3, 3), WorldPositionToFOW(new Vector3(3.9f, 7, 3.1f)));
        Assert.Equal(new FOWMapPos(-1, 17), WorldPositionToFOW(new Vector3(-0.1f, 0, 17.5f)));
        // Local coordinates are fractions of the map's sides: 4 / 16 = 0.25 and 12 / 16 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), WorldPositionTo2DLocal(new Vector3(4, 0, 12)));
    }

    [Fact]
    public void ASecondExplorerInTheSameCycleWaitsForACellChangeAfterTheNextRefresh()
    {
        using var engine = StartEngine();
        FogOfWarEffect effect = MakeEffect();
        FogOfWarExplorer first = MakeExplorer(new Vector3(3.5f, 0, 3.5f));
        FogOfWarExplorer second = MakeExplorer(new Vector3(11.5f, 0, 11.5f));
        engine.Step();
        // Both explorers are registered, but the first one's update ran the calculation before the
        // second had joined the list. The raised flag then blocks another calculation until the
        // refresh.
        Assert.Equal(2, effect.fieldDatas!.Count);
        Assert.True(IsVisibleInMap(first.Transform.Position));
        Assert.False(IsVisibleInMap(second.Transform.Position));

        // Moving inside its cell, or to another cell before the refresh, calculates nothing.
        first.Transform.Position = new Vector3(3.9f, 0, 3.5f);
        second.Transform.Position = new Vector3(12.5f, 0, 11.5f);
        engine.Step();
        Assert.False(IsVisibleInMap(second.Transform.Position));
        engine.Step(); // frame 3: the refresh uploads the first calculation
        Assert.False(effect.isFieldDatasUpdated);
        engine.Step();
        Assert.False(IsVisibleInMap(second.Transform.Position), "no explorer changed cell since the refresh");

        // Going from cell 3 to cell 4 after the refresh is what allows a new calculation. Cell 5
        // comes into sight and cell 2, now two cells away, drops out.
        first.Transform.Position = new Vector3(4.5f, 0, 3.5f);
        engine.Step();
        Assert.True(effect.isFieldDatasUpdated);
        Assert.True(IsVisibleInMap(second.Transform.Position), "the calculation covers every registered explorer");
        Assert.True(IsVisibleInMap(new Vector3(5.5f, 0, 3.5f)));
        Assert.False(IsVisibleInMap(new Vector3(2.5f, 0, 3.5f)), "what the first explorer left is hidden again");
    }

    [Fact]
    public void ACalculationThatRevealsNothingRefreshesWithoutAnUploadOrAFade()
    {
        using var engine = StartEngine();
        FogOfWarEffect effect = MakeEffect(FogMaskType.BasicFOV);
        FogOfWarExplorer explorer = MakeExplorer(new Vector3(3.5f, 0, 3.5f));
        // Frame 3 uploads and frame 7 ends the fade, so the mix time rests at 1 and a restarted
        // fade would show up as a lower value.
        engine.Step(7); // calculated, uploaded and faded in
        int revision = effect.fowMaskTexture!.Revision;

        // The only explorer walks off the map: it reveals nothing there.
        explorer.Transform.Position = new Vector3(-3.5f, 0, 3.5f);
        engine.Step(); // frame 8: timer, then the calculation in the frame update
        Assert.True(effect.isFieldDatasUpdated);
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, effect.map!.maskTexture!.updateMark);
        // With no cell set, the fold is skipped and the old green remains, so the place the
        // explorer left still counts as visible.
        Assert.True(IsVisibleInMap(new Vector3(3.5f, 0, 3.5f)), "the colours are not folded");
        engine.Step(); // frame 9: the refresh
        Assert.False(effect.isFieldDatasUpdated);
        // The refresh clears the flag so that later calculations can run, but an unchanged mask
        // neither restarts the fade nor uploads.
        Assert.Equal(1f, effect.mixTime);
        Assert.Equal(revision, effect.fowMaskTexture.Revision);

        // Destroying the explorer takes it off the list; the mask is not recalculated for it.
        EngineObject.DestroyImmediate(explorer.SceneObject);
        Assert.Empty(effect.fieldDatas!);
        Assert.True(IsVisibleInMap(new Vector3(3.5f, 0, 3.5f)));
    }

    [Fact]
    public void AnExplorerEnabledBeforeInitialisationWaitsForAnotherCell()
    {
        using var engine = StartEngine();
        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        // Both explorers stand where the initialised map has its cell (0, 0), the same cell that
        // an uninitialised effect reports for any position. Initialisation therefore looks like no
        // movement to them.
        FogOfWarExplorer explorer = MakeExplorer(new Vector3(0.5f, 0, 0.5f));
        FogOfWarExplorer atOrigin = MakeExplorer(Vector3.Zero);
        engine.Step(2);
        // Uninitialised: everything is visible, cells are (0, 0), registrations are ignored.
        Assert.True(IsVisibleInMap(new Vector3(100, 0, 100)));
        Assert.Equal(default, WorldPositionToFOW(new Vector3(5, 0, 5)));
        Assert.Equal(Vector2.Zero, WorldPositionTo2DLocal(new Vector3(5, 0, 5)));
        Assert.Null(effect.fieldDatas);
        Assert.Null(effect.fowMaskTexture);

        effect.xSize = 16;
        effect.zSize = 0; // not valid: stays uninitialised
        effect.texWidth = effect.texHeight = 16;
        effect.centerPosition = new Vector3(8, 0, 8);
        effect.Initialize();
        Assert.False(effect.isInitialized);
        effect.zSize = 16;
        effect.texWidth = FOWMaskTexture.MAX_SIDE + 1; // too large a mask: refused with an error, not a crash
        using (var log = new LogCapture())
        {
            effect.Initialize();
            Assert.False(effect.isInitialized);
            Assert.Single(log.Texts(LogType.Error));
        }
        effect.texWidth = 16;
        effect.Initialize();
        Assert.True(effect.isInitialized);
        // Three steps are enough for any pending registration to show. The list itself is created
        // only by the first registration, so it is still null.
        engine.Step(3);
        Assert.Null(effect.fieldDatas);

        // Moving inside the cell it had is not enough; another cell is.
        explorer.Transform.Position = new Vector3(0.8f, 0, 0.2f);
        engine.Step();
        Assert.Null(effect.fieldDatas);
        // Cell (1, 0) differs from the remembered (0, 0), so this explorer registers and is
        // calculated in the same frame. The other one has not moved and stays out of the list.
        explorer.Transform.Position = new Vector3(1.5f, 0, 0.5f);
        engine.Step();
        Assert.Same(explorer.fieldData, Assert.Single(effect.fieldDatas!));
        Assert.True(IsVisibleInMap(explorer.Transform.Position));

        // A forced update registers without any change.
        atOrigin.ForseUpdateFOW();
        Assert.Equal(2, effect.fieldDatas!.Count);
    }

    /// <summary>
    /// The origin equals the default value of a position, so comparing with a remembered default
    /// alone would miss this explorer. Here the effect is ready first, and registration must happen
    /// without any movement.
    /// </summary>
    [Fact]
    public void AnExplorerAtTheWorldOriginRegistersOnItsFirstFrame()
    {
        using var engine = StartEngine();
        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        effect.xSize = effect.zSize = 8;
        effect.texWidth = effect.texHeight = 8;
        effect.fogMaskType = FogMaskType.AccurateFOV;
        effect.Initialize();
        FogOfWarExplorer explorer = MakeExplorer(Vector3.Zero);
        engine.Step();
        Assert.Same(explorer.fieldData, Assert.Single(effect.fieldDatas!));
        Assert.True(IsVisibleInMap(Vector3.Zero));
    }

    [Fact]
    public void AStalkerAsksEveryThreeTenthsOfASecondAndHidesItsChildren()
    {
        // Steps of 0.15 s: two of them make exactly 0.3 s, which is not yet more than 0.3 s.
        using var engine = HeadlessEngine.Start(frameTime: 0.15f);
        Time.FixedDeltaTime = 0.15f;
        MakeEffect();
        var unit = new SceneObject("enemy");
        unit.Transform.Position = new Vector3(12.5f, 0, 12.5f);
        var body = new SceneObject("body");
        body.Transform.Parent = unit.Transform;
        var grandChild = new SceneObject("weapon");
        grandChild.Transform.Parent = body.Transform;
        FogOfWarStalker stalker = unit.AddComponent<FogOfWarStalker>();
        FogOfWarExplorer explorer = MakeExplorer(new Vector3(3.5f, 0, 3.5f));

        engine.Step(2);
        // The stalker starts out as visible and keeps that state until its first query, although
        // the mask does not show its cell.
        Assert.True(stalker.visible);
        Assert.True(body.ActiveSelf);
        engine.Step();
        Assert.False(stalker.visible);
        Assert.False(body.ActiveSelf);
        Assert.True(grandChild.ActiveSelf, "only direct children are switched");

        // The explorer walks up to the unit: shown again at the next query.
        explorer.Transform.Position = new Vector3(11.5f, 0, 12.5f);
        engine.Step(2); // frame 4 refreshes, frame 5 runs the calculation
        // The mask already shows the unit's cell, next to the explorer's cell 11, but the stalker
        // holds its last answer until it asks again on frame 6.
        Assert.True(IsVisibleInMap(unit.Transform.Position));
        Assert.False(body.ActiveSelf);
        engine.Step();
        Assert.True(stalker.visible);
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void DestroyingTheEffectReleasesItsMapAndForgetsTheInstance()
    {
        using var engine = StartEngine();
        FogOfWarEffect effect = MakeEffect();
        MakeExplorer(new Vector3(3.5f, 0, 3.5f));
        // The upload comes on frame 3; with fewer steps there would be no texture to watch being
        // released.
        engine.Step(3);
        Texture2D texture = effect.fowMaskTexture!;
        Assert.Same(effect, Instance);

        // A rebuild starts a fresh mask: the old texture goes, and explorers stay registered.
        effect.Initialize();
        Assert.True(texture.IsUnloaded);
        Assert.Null(effect.fowMaskTexture);
        Assert.Single(effect.fieldDatas!);
        texture = null!;

        EngineObject.DestroyImmediate(effect.SceneObject);
        Assert.Null(Instance);
        Assert.Null(effect.map);
        Assert.True(IsVisibleInMap(new Vector3(100, 0, 100)));
        // The explorer outlives the effect. These steps run its update without an instance, and
        // the check is simply that nothing throws.
        engine.Step(2);
    }

    [Fact]
    public void TheMinimapMaskExistsOnlyWithAMinimapShaderAndTakesTheFade()
    {
        using var engine = StartEngine();
        FogOfWarEffect effect = MakeEffect();
        Assert.Null(effect.minimapMask);
        // The shader is read during Initialize, so setting the field alone creates no mask; the
        // effect has to be built again.
        effect.minimapRenderShader = Shader.Find("Hidden/Kiln/Blit");
        effect.Initialize();
        RenderTexture minimap = effect.minimapMask!;
        // The minimap mask has a fixed size that does not follow the 16 x 16 cells of the map, and
        // it needs no depth buffer.
        Assert.Equal((512, 512, 0), (minimap.Width, minimap.Height, minimap.Depth));
        var minimapMaterial = new Material(Shader.Find("Hidden/Kiln/Blit")!);
        effect.fowRenderer!.miniMapMaterial = minimapMaterial;
        // One call must reach both materials, otherwise the minimap and the main view would show
        // different stages of the same fade.
        effect.fowRenderer.SetFogFade(0.5f);
        Assert.Equal(0.5f, minimapMaterial.GetFloat("_MixValue"));
        Assert.Equal(0.5f, effect.effectMaterial!.GetFloat("_MixValue"));
    }
}
