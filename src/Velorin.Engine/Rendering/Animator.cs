namespace Velorin.Engine;

/// <summary>Receives an animation trigger; the component that plays it lives beside the animator.</summary>
public interface IAnimationHandler
{
    void OnAnimationTrigger(string trigger);
}

/// <summary>Animation controller: triggers by name go to the <see cref="IAnimationHandler"/> components of its object.</summary>
public sealed class Animator : Component
{
    [NonSerialized] private List<string> fired = [];

    /// <summary>Triggers fired so far, oldest first.</summary>
    public IReadOnlyList<string> Fired => fired;

    public void SetTrigger(string trigger)
    {
        fired.Add(trigger);
        foreach (var c in GameObject.Components)
        {
            if (c is IAnimationHandler h)
            {
                h.OnAnimationTrigger(trigger);
            }
        }
    }

    internal override Component CloneForCopy()
    {
        var c = (Animator)base.CloneForCopy();
        c.fired = [];
        return c;
    }
}
