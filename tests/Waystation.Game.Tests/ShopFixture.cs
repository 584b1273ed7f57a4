/*
 * Builds a closed upgrade shop in code, so tests can drive a `LevelUpUI` without loading a
 * template. `Build` is the way in: it creates the object tree under the given canvas, fills the
 * lists of the `LevelUpUI` row by row, hides the panel and the close button, and hands the
 * finished parts to the private constructor. The fixture keeps no lists of its own: `Buttons`,
 * `Prices`, `Tints` and `Icons` read those of the component, so a test sees what the component
 * holds at that moment.
 */
using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Economy;

namespace Waystation.Game.Tests;

/// <summary>
/// The shop under the HUD canvas: "Shop" carries the <see cref="LevelUpUI"/>; its child "Panel" (hidden,
/// with the pop-in effect) holds three buy buttons, each with a tinted image, a price label and a tinted
/// icon; its child "Close" is the close button, wired to hide both as a designer would.
/// </summary>
public sealed class ShopFixture
{
    private ShopFixture(SceneObject root, SceneObject panel, SceneObject close, LevelUpUI ui)
    {
        Root = root;
        Panel = panel;
        Close = close;
        Ui = ui;
    }

    public SceneObject Root { get; }

    public SceneObject Panel { get; }

    public SceneObject Close { get; }

    public LevelUpUI Ui { get; }

    /// <summary>
    /// Index k means the same row here as in `Prices`, `Tints` and `Icons`: 0 is Capacity, 1
    /// Brushes, 2 Hearts.
    /// </summary>
    public IReadOnlyList<Button> Buttons => Ui.btnsList;

    public IReadOnlyList<Text> Prices => Ui.textList;

    public IReadOnlyList<Image> Tints => Ui.imgList;

    public IReadOnlyList<Image> Icons => Ui.imgList2;

    public static ShopFixture Build(SceneObject canvas)
    {
        var root = TestGame.Child(canvas, "Shop");
        // Anchors from zero to one with no extra size stretch the shop over the whole canvas.
        root.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        var ui = root.AddComponent<LevelUpUI>();

        var panel = TestGame.Child(root, "Panel");
        panel.AddComponent(new RectTransform { sizeDelta = new Vector2(460, 600), anchoredPosition = new Vector2(0, -60) });
        panel.AddComponent(new Image { color = new Color(0.15f, 0.2f, 0.3f, 0.9f), raycastTarget = false });
        panel.AddComponent<LevelUpUIEffect>();
        string[] names = ["Capacity", "Brushes", "Hearts"];
        Color[] iconColours = [new(0.95f, 0.6f, 0.2f), new(0.3f, 0.7f, 0.95f), new(0.95f, 0.35f, 0.5f)];
        for (int k = 0; k < 3; k++)
        {
            var row = TestGame.Child(panel, "Upgrade" + k);
            // Rows step down by 180: k = 0, 1, 2 gives y = 180, 0, -180, which leaves 30 units
            // between rows 150 high.
            row.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 150), anchoredPosition = new Vector2(0, 180 - 180 * k) });
            var tint = row.AddComponent<Image>();
            var button = row.AddComponent<Button>();
            var icon = TestGame.Child(row, "Icon");
            icon.AddComponent(new RectTransform { sizeDelta = new Vector2(100, 100), anchoredPosition = new Vector2(-130, 0) });
            var iconImage = (Image)icon.AddComponent(new Image { color = iconColours[k], raycastTarget = false });
            var name = TestGame.Child(row, "Name");
            name.AddComponent(new RectTransform { sizeDelta = new Vector2(240, 50), anchoredPosition = new Vector2(50, 35) });
            name.AddComponent(new Text { text = names[k], fontSize = 34, color = Color.Black });
            var price = TestGame.Child(row, "Price");
            price.AddComponent(new RectTransform { sizeDelta = new Vector2(240, 60), anchoredPosition = new Vector2(50, -30) });
            // The price starts without text here, unlike the name label, whose text is fixed.
            var priceText = (Text)price.AddComponent(new Text { fontSize = 44, color = Color.Black });
            // All four lists grow in the same pass; adding to one but not the others would shift
            // its indices against the rest.
            ui.btnsList.Add(button);
            ui.textList.Add(priceText);
            ui.imgList.Add(tint);
            ui.imgList2.Add(iconImage);
        }
        panel.SetActive(false);

        // A child of the root and not of the panel, so hiding the panel does not hide it: it needs
        // its own `SetActive` calls, here and in the listener.
        var close = TestGame.Child(root, "Close");
        close.AddComponent(new RectTransform { sizeDelta = new Vector2(80, 80), anchoredPosition = new Vector2(200, 230) });
        close.AddComponent(new Image { color = new Color(0.85f, 0.25f, 0.25f) });
        var closeButton = close.AddComponent<Button>();
        var cross = TestGame.Child(close, "Label");
        cross.AddComponent(new RectTransform { sizeDelta = new Vector2(80, 80) });
        cross.AddComponent(new Text { text = "X", fontSize = 48 });
        closeButton.onClick.AddListener(() =>
        {
            panel.SetActive(false);
            close.SetActive(false);
        });
        // Only the two children start hidden; the root that carries the `LevelUpUI` is left
        // active.
        close.SetActive(false);

        return new ShopFixture(root, panel, close, ui);
    }
}
