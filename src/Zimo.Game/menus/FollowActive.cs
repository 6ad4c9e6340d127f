using Zimo.Platform.Objects;

namespace Zimo.Menus;

/// <summary>Keeps another object's active state equal to its own (a button's shadow).</summary>
public sealed class FollowActive : Behaviour
{
    public GameObject? follower;

    protected override void OnEnable()
    {
        if (follower is not null && !follower.IsDestroyed) follower.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (follower is not null && !follower.IsDestroyed) follower.SetActive(false);
    }
}
