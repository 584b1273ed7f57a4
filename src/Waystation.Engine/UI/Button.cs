using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>
/// Click listeners of a button. Listeners may be added and removed at any time, also from inside a
/// click: a click calls the listeners present when it starts, in the order they were added.
/// Removing takes out the last occurrence of that listener.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly CallbackList<Action> listeners = new(static a => a());

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Join(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Leave(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke() => listeners.Invoke();
}

/// <summary>
/// A pressable interface element. A press that begins on it and ends on it clicks it, if it is
/// interactable; if it is not, the press is reported as refused. Its target graphic (by default the graphic on its own object) is tinted with the state.
/// A button without a graphic still catches pointer hits over its rectangle.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Escape clicks this button while it is shown and no button drawn above it claims the key: a panel's close button.</summary>
    public bool cancelOnEscape;

    /// <summary>Listeners are run-time wiring; copies of a template start with none.</summary>
    public readonly ButtonClickedEvent onClick = new();

    /// <summary>
    /// A press that began and ended on the button while it was shown but not interactable: a greyed button
    /// can then say why it does nothing, instead of ignoring the press.
    /// </summary>
    public readonly ButtonClickedEvent onRefused = new();

    /// <summary>The graphic the state tint applies to.</summary>
    public Graphic? TargetGraphic => targetGraphic.Exists() ? targetGraphic : Owner.GetComponent<Graphic>();

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    public bool IsPressed => Scene is { } s && UIEventSystem.For(s).PressedButton == this && UIEventSystem.For(s).HoveredButton == this;

    public bool IsHighlighted => Scene is { } s && UIEventSystem.For(s).HoveredButton == this;

    /// <summary>The state tint: disabled, pressed, highlighted or normal.</summary>
    public Color CurrentTint => !IsInteractable ? disabledColor : IsPressed ? pressedColor : IsHighlighted ? highlightedColor : normalColor;

    /// <summary>Clicks the button as a pointer would; does nothing when it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable) onClick.Invoke();
    }
}
