namespace Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: an alpha multiplied into every graphic below, whether the
/// elements below can be interacted with, and whether they catch raycasts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;

    /// <summary>Opacity of everything below, 0..1 (multiplied with the groups above).</summary>
    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }

    /// <summary>When false, buttons, toggles and other controls below ignore the pointer.</summary>
    public bool interactable = true;

    /// <summary>When false, nothing below is hit by raycasts, so the pointer reaches what lies underneath.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, the groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>True when the groups from <paramref name="t"/> up allow controls on it to be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var comps = p.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
