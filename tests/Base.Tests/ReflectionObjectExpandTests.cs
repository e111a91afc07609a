/*
 * Checks that ReceiveComponent adds a component only when the holder lacks one, and that it and
 * SafeGetComponent give null for a null or destroyed SceneObject.
 */
using Kiln;

namespace Base.Tests;

public class ReflectionObjectExpandTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void ReceiveComponentAddsOnceAndEmptyObjectsGiveNone()
    {
        using var engine = HeadlessEngine.Start(frameTime: 1f / 60);
        var go = new SceneObject("holder");
        Assert.Null(go.SafeGetComponent<Marker>());

        Marker first = go.ReceiveComponent<Marker>()!;
        Marker second = go.ReceiveComponent<Marker>()!;
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<Marker>());
        Assert.Same(first, go.SafeGetComponent<Marker>());

        Assert.Null(((SceneObject?)null).SafeGetComponent<Marker>());
        Assert.Null(((SceneObject?)null).ReceiveComponent<Marker>());
        // The C# reference stays non-null after this, so the last two asserts cover a destroyed
        // object.
        EngineObject.DestroyImmediate(go);
        Assert.Null(go.SafeGetComponent<Marker>());
        Assert.Null(go.ReceiveComponent<Marker>());
    }
}
