/*
 * Keeps a stage's views and passes calls on to them in build order. Build fills three lists: the
 * nodes it created, the views, and those views that also implement IRunFeedback. Setup, reset,
 * hide and tick calls go to all views, while run moments such as Judged or Died go to the feedback
 * list alone. A view that calls Build or Destroy from inside such a call changes a list being
 * enumerated, which makes the loop throw.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.World;

namespace Lumorin.Game;

/// <summary>
/// The views of the loaded stage, in one list: built together, reset together, ticked in their
/// order every frame, told of the run's moments, destroyed together.
/// </summary>
public sealed class StageViews
{
    /// <summary>One kind of view: the object it sits on (views naming the same object share it) and how to add it.</summary>
    public readonly record struct Kind(Func<StageSetup, string> NodeName, Func<Node, IStageView> Add);

    private readonly List<IStageView> _views = [];
    private readonly List<IRunFeedback> _feedback = [];
    private readonly List<Node> _nodes = [];

    public IReadOnlyList<IStageView> Views => _views;

    public void Build(Node parent, StageSetup stage, IReadOnlyList<Kind> kinds)
    {
        // Clears the previous stage first, so Build can be called again without leaving old nodes
        // behind.
        Destroy();
        foreach (Kind kind in kinds)
        {
            string name = kind.NodeName(stage);
            // Searches the nodes made here, not the parent's other children. Two kinds that both
            // return "Fx" get one node carrying two views.
            Node? node = _nodes.Find(n => n.Name == name);
            if (node == null)
            {
                node = parent.CreateChild(name);
                _nodes.Add(node);
            }
            IStageView view = kind.Add(node);
            view.BuildFor(stage);
            _views.Add(view);
            if (view is IRunFeedback feedback)
                _feedback.Add(feedback);
        }
    }

    /// <summary>
    /// Returns the first match in build order, so with two views of type T the later one is not
    /// reachable this way; null when there is none.
    /// </summary>
    public T? Get<T>() where T : class
    {
        foreach (IStageView v in _views)
        {
            if (v is T t)
                return t;
        }
        return null;
    }

    public void ResetAttempt(StageSetup stage)
    {
        foreach (IStageView v in _views)
            v.ResetAttempt(stage);
    }

    public void HideRun()
    {
        foreach (IStageView v in _views)
            v.HideRun();
    }

    public void Tick(in ViewFrame frame)
    {
        foreach (IStageView v in _views)
            v.TickView(frame);
    }

    /// <summary>
    /// Views get no call of their own here; their nodes are destroyed and the lists emptied, so a
    /// second call does nothing.
    /// </summary>
    public void Destroy()
    {
        foreach (Node n in _nodes)
            n.Destroy();
        _nodes.Clear();
        _views.Clear();
        _feedback.Clear();
    }

    public void Judged(in Judgement judgement)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnJudged(judgement);
    }

    public void Launched(SimEvent e, Vector2 feet)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnLaunched(e, feet);
    }

    public void Landed()
    {
        foreach (IRunFeedback f in _feedback)
            f.OnLanded();
    }

    public void TrailTick(in SimState s)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnTrailTick(s);
    }

    public void NoteCollected(int note, Vector2 at)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnNoteCollected(note, at);
    }

    public void Died(Vector2 feet)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnDied(feet);
    }

    public void Cleared(Vector2 feet)
    {
        foreach (IRunFeedback f in _feedback)
            f.OnCleared(feet);
    }
}
