using Gridlark.Engine;

namespace Gridlark.Sharing;

/// <summary>A button that shows another screen object when pressed.</summary>
public sealed class OnButtonClickShowGameObject : Component
{
    public GameObject? AttachedGameObject { get; set; }

    public override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => AttachedGameObject?.SetActive(true));
}
