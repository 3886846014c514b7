namespace Lumivane.Engine.UI;

/// <summary>Fades a whole subtree and decides whether it takes the pointer; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
