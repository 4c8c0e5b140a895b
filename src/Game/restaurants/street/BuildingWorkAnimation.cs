using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The building's busy bounce while its restaurant works: a gentle squash of the anchor, back to rest when off.</summary>
public sealed class BuildingWorkAnimation : Component
{
    public Transform? Target { get; set; }
    /// <summary>Bounces per second.</summary>
    public float Speed { get; set; } = 1.4f;
    public float Squash { get; set; } = 0.025f;

    private double _startedAt;

    protected override void OnEnable() => _startedAt = Runtime.Time.Time;

    protected override void Update()
    {
        if (Target == null) return;
        float s = MathF.Sin((float)((Runtime.Time.Time - _startedAt) * Speed * 2 * Math.PI));
        Target.LocalScale = new Vector3(1f - Squash * 0.5f * s, 1f + Squash * s, 1f);
    }

    protected override void OnDisable()
    {
        if (Target != null) Target.LocalScale = Vector3.One;
    }
}
