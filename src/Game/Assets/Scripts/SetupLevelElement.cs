using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Game;

/// <summary>
/// The rings of one segment count: built once from one template segment per ring, each with one random
/// black segment, then shown, sized and set turning layer by layer.
/// </summary>
public sealed class SetupLevelElement : Component
{
    private const float FanOutSeconds = 0.5f;
    /// <summary>
    /// While the segments fan out they lie over one another; each copy sits this much nearer the camera than the one
    /// before, so the overlap shows one whole segment rather than stripes of several fighting over the same depth.
    /// </summary>
    private const float FanOutStagger = 0.004f;

    public int divisions = 4;
    public float angle;
    public Vector3 localOffset;
    public Transform[] segments = [];
    public List<Transform> layers = new();
    public bool initialized;
    public bool forUI;

    protected override bool WantsUpdate => false;

    protected override void OnStart()
    {
        if (!forUI) return;
        Init();
        for (var layer = 0; layer < 5; layer++) Setup(layer, 100);
    }

    public void Setup(int layer, float speed)
    {
        if (!initialized) Init();
        var ring = layers[layer];
        var s = layer / 10f * 0.5f + 1f;
        ring.LocalScale = new Vector3(s);
        ring.Object.SetActive(true);
        // Each turn continues from where the last ended; the spin follows real time and the slow power-up's factor.
        World.Tweens.RotateBy(ring, Vector3.UnitZ, layer % 2 == 0 ? -360f : 360f, speed)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .SetUpdate(unscaled: true);
        GameManager.Instance.animatedLayers.Add(ring);
    }

    /// <summary>Colours the white pieces of one ring (they share their template's material; the black one has its own).</summary>
    public void Tint(int layer, Color colour)
    {
        if (segments[^(layer + 1)].GetChild(0).Object.GetComponent<MeshRenderer>()?.SharedMaterial is { } material) material.Color = colour;
    }

    public void Init()
    {
        angle = 360f / divisions;
        var group = new List<Transform>(divisions);
        for (var t = segments.Length - 1; t >= 0; t--)
        {
            var template = segments[t];
            group.Clear();
            group.Add(template);
            var black = World.Random.Range(1, divisions);
            for (var i = 1; i < divisions; i++)
            {
                var copy = World.Clone(template.Object, template.Position, Quaternion.Identity, template.Parent).Transform;
                World.Tweens.RotateLocal(copy, MathUtil.Euler(0, 0, angle * i), FanOutSeconds).OnComplete(this, static e => e.Settle());
                group.Add(copy);
                if (i == black)
                {
                    var renderer = copy.Object.GetComponentInChildren<MeshRenderer>();
                    if (renderer is not null) renderer.SharedMaterial = SetupLevel.Instance.blackMat;
                    copy.GetChild(0).Object.Tag = "Black";
                }
            }

            var holder = World.CreateObject(template.Object.Name + "PARENT", template.Parent).Transform;
            holder.LocalPosition = Vector3.Zero;
            holder.LocalRotation = Quaternion.Identity;
            holder.LocalScale = Vector3.One;
            for (var i = 0; i < group.Count; i++)
            {
                group[i].SetParent(holder);
                group[i].GetChild(0).LocalPosition = localOffset - new Vector3(0, 0, FanOutStagger * i);
            }
            layers.Add(holder);
        }
        foreach (var layer in layers) layer.Object.SetActive(false);
        initialized = true;
    }

    /// <summary>Once the fan-out is over every piece is back in its ring's plane.</summary>
    private void Settle()
    {
        foreach (var layer in layers)
            for (var i = 0; i < layer.ChildCount; i++)
                layer.GetChild(i).GetChild(0).LocalPosition = localOffset;
    }

    protected override void OnCloned() => layers = new List<Transform>();
}
