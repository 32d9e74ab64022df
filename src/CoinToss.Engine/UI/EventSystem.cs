namespace CoinToss.Engine.UI;

/// <summary>Keeps the UI focus: the selected control, which keys act on. Scenes put it on an object named "EventSystem".</summary>
public sealed class EventSystem : Component
{
    public GameObject? SelectedObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => SelectedObject = selected;

    /// <summary>The event system of a scene: the component on its object named "EventSystem".</summary>
    public static EventSystem? Of(Scene scene) => scene.Find("EventSystem")?.GetComponent<EventSystem>();
}
