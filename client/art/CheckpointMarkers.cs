using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// A mint diamond in the world where each checkpoint was saved, so the player sees where a death
/// will send them back to. One marker per checkpoint, oldest first.
/// </summary>
public sealed class CheckpointMarkers : Component, IStageView
{
    public const int Order = SortOrder.CheckpointMarker;

    /// <summary>The diamond's side in tiles.</summary>
    public const float Size = 0.42f;

    private readonly List<Node> _markers = [];
    private ArtKit? _art;

    public IReadOnlyList<Node> Markers => _markers;

    /// <summary>A marker a little in front of and above the runner's corner at this state.</summary>
    public void Place(in SimState s)
    {
        if (_art == null)
            return;
        var marker = Node.CreateChild("Checkpoint");
        marker.LocalPosition = new Vector2(s.X / (float)Fx.One + 0.4f, s.Y / (float)Fx.One + 0.35f);
        marker.LocalRotation = 45;
        var diamond = marker.CreateChild("Diamond");
        diamond.LocalScale = new Vector2(Size);
        diamond.LocalPosition = new Vector2(-Size / 2, -Size / 2);
        diamond.Add(new SpriteRenderer { Sprite = _art.Square, Tint = Theme.Mint, SortingOrder = Order });
        _markers.Add(marker);
    }

    public void RemoveLast()
    {
        if (_markers.Count == 0)
            return;
        _markers[^1].Destroy();
        _markers.RemoveAt(_markers.Count - 1);
    }

    public void Clear()
    {
        foreach (Node m in _markers)
            m.Destroy();
        _markers.Clear();
    }

    void IStageView.BuildFor(StageSetup stage)
    {
        Clear();
        _art = stage.Art;
    }

    // Markers live across deaths: a respawn keeps its checkpoints.
    void IStageView.ResetAttempt(StageSetup stage)
    {
    }

    // Leaving play for a menu ends the stage start; the next start begins without checkpoints.
    void IStageView.HideRun() => Clear();

    void IStageView.TickView(in ViewFrame frame)
    {
    }
}
