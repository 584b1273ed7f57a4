/*
 * Draws the game's pictures from simple shapes and hands them out through All as pairs of path and
 * picture. All is an iterator, so a picture is drawn only when the caller asks for the next one.
 * The drawing methods share one pattern: make a Canvas, lay shapes on it from back to front, and
 * turn it into a named Picture. Positions are fractions of the canvas with y growing downward, and
 * a later shape covers an earlier one, so the order of the calls is part of each drawing. The
 * methods share only fixed colours, name lists and the looks in Cast, and keep nothing between
 * calls.
 */
using System.Numerics;
using Waystation.Engine.Rendering;

namespace Waystation.ArtGen;

/// <summary>The game's pictures, drawn by code: faces, portraits, attribute badges, icons and interface parts.</summary>
internal static class Art
{
    /// <summary>
    /// Turns a hex text into a colour and throws with that text if it cannot be read, so a mistyped
    /// colour stops the run instead of drawing something wrong.
    /// </summary>
    private static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    private static readonly Color Ink = C("#2B2118");
    private static readonly Color White = C("#FFFFFF");
    /// <summary>
    /// GoodFill and BadFill are the badge grounds, and the attribute drawings also use them to
    /// "cut" holes: a detail in the ground's colour on a white shape looks like a gap.
    /// </summary>
    private static readonly Color GoodFill = C("#2FA84F");
    private static readonly Color BadFill = C("#D8342C");

    public static IEnumerable<(string Path, Picture Picture)> All()
    {
        yield return ("face_neutral", Face(0));
        yield return ("face_happy", Face(1));
        yield return ("face_sad", Face(2));
        // Cast.Men and Cast.Women must each hold at least five looks, or the index runs out of
        // range while the pictures are being listed.
        for (int i = 0; i < 5; i++) yield return ($"portrait_m{i}", Portrait(Cast.Men[i], $"portrait_m{i}"));
        for (int i = 0; i < 5; i++) yield return ($"portrait_w{i}", Portrait(Cast.Women[i], $"portrait_w{i}"));
        // The two lists share most of their names, so the folder in the path is what keeps a good
        // suitcase apart from a bad one.
        foreach (var name in GoodNames) yield return ($"good/{name}", Attribute(name, true));
        foreach (var name in BadNames) yield return ($"bad/{name}", Attribute(name, false));
        yield return ("icon_man", SexIcon(false));
        yield return ("icon_woman", SexIcon(true));
        yield return ("coin", Coin());
        yield return ("heart", HeartIcon());
        yield return ("brush", BrushIcon());
        yield return ("planks", Planks());
        yield return ("joystick_base", RingPicture("joystick_base", 0.48f, 0.36f, C("#FFFFFF66"), C("#FFFFFFB0")));
        yield return ("joystick_knob", Knob("joystick_knob", C("#FFFFFFE6")));
        // The band runs from 0.42 to 0.48, half as wide as the 0.36 to 0.48 of the joystick's
        // base.
        yield return ("drag_ring", RingPicture("drag_ring", 0.48f, 0.42f, C("#FFFFFF00"), C("#FFFFFFC8")));
        yield return ("drag_knob", Knob("drag_knob", C("#FFE066F0")));
        yield return ("reticle", Reticle());
        yield return ("reticle_search", ReticleSearch());
        yield return ("lock_bar", LockBar());
        yield return ("buy_badge", BuyBadge());
        yield return ("verdict_right", VerdictRight());
        yield return ("verdict_wrong", VerdictWrong());
    }

    /// <summary>
    /// Each name needs a case in Attribute. A name without one raises no error and gives a badge
    /// with nothing but its corner mark.
    /// </summary>
    public static readonly string[] GoodNames = ["suitcase", "passport", "ticket", "shoes", "wallet", "clock", "sun"];
    public static readonly string[] BadNames = ["suitcase", "passport", "ticket", "shoes", "wallet", "clock", "storm"];

    // ---- faces: features only, on a clear background, laid over the head ----

    private static Picture Face(int mood)
    {
        var c = new Canvas(128, 128);
        var cheek = C("#FF8FA0A0");
        // Sad eyes sit slightly lower than the others.
        float eyeY = mood == 2 ? 0.4f : 0.38f;
        if (mood == 1)
        {
            // Happy: closed, smiling eyes (arches) and a wide open smile.
            c.Arc(0.32f, eyeY + 0.05f, 0.1f, 0.065f, 270, 360, Ink);
            c.Arc(0.32f, eyeY + 0.05f, 0.1f, 0.065f, 0, 90, Ink);
            c.Arc(0.68f, eyeY + 0.05f, 0.1f, 0.065f, 270, 360, Ink);
            c.Arc(0.68f, eyeY + 0.05f, 0.1f, 0.065f, 0, 90, Ink);
            // The lower half of an ellipse, cut off flat at y 0.62. The divisors are squared
            // half-axes: 0.05 gives about 0.22 across and 0.03 about 0.17 down. The last four
            // numbers are the box to fill and must enclose the shape, here x 0.28 to 0.72 and y
            // 0.62 to 0.79.
            c.Fill((x, y) => y >= 0.62f && (x - 0.5f) * (x - 0.5f) / 0.05f + (y - 0.62f) * (y - 0.62f) / 0.03f <= 1, Ink, 0.25f, 0.6f, 0.75f, 0.82f);
            c.Fill((x, y) => y >= 0.72f && (x - 0.5f) * (x - 0.5f) / 0.02f + (y - 0.78f) * (y - 0.78f) / 0.004f <= 1, C("#E8506A"), 0.35f, 0.7f, 0.65f, 0.85f);
            c.Circle(0.2f, 0.6f, 0.07f, cheek);
            c.Circle(0.8f, 0.6f, 0.07f, cheek);
        }
        else
        {
            c.Ellipse(0.32f, eyeY, 0.07f, 0.09f, Ink);
            c.Ellipse(0.68f, eyeY, 0.07f, 0.09f, Ink);
            // The highlights are shifted the same way in both eyes, so the light seems to come
            // from one side.
            c.Circle(0.34f, eyeY - 0.03f, 0.025f, White);
            c.Circle(0.7f, eyeY - 0.03f, 0.025f, White);
            if (mood == 0)
            {
                // The angle 180 points down, so 120 to 240 is the bottom of the ring: a smile.
                c.Arc(0.5f, 0.56f, 0.17f, 0.13f, 120, 240, Ink);
                c.Circle(0.2f, 0.6f, 0.06f, cheek);
                c.Circle(0.8f, 0.6f, 0.06f, cheek);
            }
            else
            {
                // Sad: eyebrows slanting up in the middle, a frown and a tear.
                c.Line(0.2f, 0.24f, 0.4f, 0.2f, 0.04f, Ink);
                c.Line(0.6f, 0.2f, 0.8f, 0.24f, 0.04f, Ink);
                // A frown is the top of a ring, so the centre lies well below the mouth: 0.86 less
                // the radius of 0.19 puts its highest point at 0.67.
                c.Arc(0.5f, 0.86f, 0.19f, 0.15f, 300, 360, Ink);
                c.Arc(0.5f, 0.86f, 0.19f, 0.15f, 0, 60, Ink);
                c.Ellipse(0.7f, 0.55f, 0.035f, 0.06f, C("#5AB4FF"));
            }
        }
        // The mood is expected to be 0, 1 or 2, the values that All passes.
        return c.ToPicture(mood switch { 1 => "face_happy", 2 => "face_sad", _ => "face_neutral" });
    }

    // ---- portraits: a bust in the model's colours on a soft background ----

    private static Picture Portrait(Look l, string name)
    {
        var c = new Canvas(128, 128);
        c.RoundRect(0, 0, 1, 1, 0.12f, l.Woman ? C("#FCE4EC") : C("#E3F2FD"));
        // The width of the shoulders: a Build of 1 gives 0.55 of the picture, a Build of 1.2 gives
        // 0.65.
        float w = 0.55f + (l.Build - 1) * 0.5f;
        var skin = C(l.Skin);
        var hair = C(l.HairColour);
        var shirt = C(l.Shirt);
        // Shoulders and shirt.
        c.Fill((x, y) => y > 0.72f && (x - 0.5f) * (x - 0.5f) / (w * w * 0.25f) + (y - 1.05f) * (y - 1.05f) / 0.11f <= 1, shirt, 0, 0.6f, 1, 1);
        if (l.Tie) c.Polygon([new(0.47f, 0.76f), new(0.53f, 0.76f), new(0.56f, 0.98f), new(0.44f, 0.98f)], C(l.Accent));
        // The neck starts above the chin, which is at 0.68, and ends at 0.76, where the tie
        // begins. The head is painted later and hides the overlap.
        c.Rect(0.44f, 0.62f, 0.56f, 0.76f, skin);
        // Hair behind the head.
        if (l.Hair is Hair.Long) c.RoundRect(0.27f, 0.25f, 0.73f, 0.8f, 0.1f, hair);
        // Back hair must be painted before the head. The bob is 0.25 to each side against the
        // head's 0.2, so a rim of 0.05 stays visible around the face.
        if (l.Hair is Hair.Bob) c.Ellipse(0.5f, 0.45f, 0.25f, 0.24f, hair);
        if (l.Hair is Hair.Ponytail) c.Ellipse(0.74f, 0.5f, 0.07f, 0.16f, hair);
        // The bun reaches down to 0.23 and the head begins at 0.22, so the two just touch.
        if (l.Hair is Hair.Bun) c.Circle(0.5f, 0.14f, 0.09f, hair);
        // Head.
        c.Ellipse(0.5f, 0.45f, 0.2f, 0.23f, skin);
        // The front hair goes over the head. A style without a case here gets none.
        switch (l.Hair)
        {
            case Hair.Short or Hair.Long or Hair.Ponytail or Hair.Bun or Hair.Bob:
                // A cap of hair cut straight at 0.36, the hairline. Its half width of about 0.21
                // is a little more than the head's 0.2, so no skin shows at the edge.
                c.Fill((x, y) => y < 0.36f && (x - 0.5f) * (x - 0.5f) / 0.045f + (y - 0.4f) * (y - 0.4f) / 0.06f <= 1, hair, 0.28f, 0.15f, 0.72f, 0.4f);
                break;
            case Hair.Spiky:
                c.Fill((x, y) => y < 0.34f && (x - 0.5f) * (x - 0.5f) / 0.045f + (y - 0.4f) * (y - 0.4f) / 0.06f <= 1, hair, 0.28f, 0.15f, 0.72f, 0.4f);
                // The seven points stick out above a slightly shorter cap, which fills the space
                // between them.
                c.Star(0.5f, 0.2f, 0.17f, 0.08f, 7, 0, hair);
                break;
            case Hair.Fringe:
                // Only two tufts at the temples; the top of the head stays bare.
                c.Ellipse(0.31f, 0.38f, 0.04f, 0.08f, hair);
                c.Ellipse(0.69f, 0.38f, 0.04f, 0.08f, hair);
                break;
        }
        // Face.
        c.Circle(0.42f, 0.45f, 0.025f, Ink);
        c.Circle(0.58f, 0.45f, 0.025f, Ink);
        c.Arc(0.5f, 0.5f, 0.1f, 0.08f, 125, 235, Ink);
        if (l.Glasses)
        {
            c.Ring(0.42f, 0.45f, 0.06f, 0.045f, Ink);
            c.Ring(0.58f, 0.45f, 0.06f, 0.045f, Ink);
            // The inner edges of the frames are at 0.48 and 0.52, so the bridge runs from 0.47 to
            // 0.53 and overlaps both.
            c.Line(0.47f, 0.45f, 0.53f, 0.45f, 0.015f, Ink);
        }
        // The lower half of an ellipse with a small ellipse left out around (0.5, 0.56). The beard
        // is painted after the mouth, and without that hole it would cover the smile.
        if (l.Beard) c.Fill((x, y) => y > 0.5f && (x - 0.5f) * (x - 0.5f) / 0.04f + (y - 0.5f) * (y - 0.5f) / 0.03f <= 1 && !((x - 0.5f) * (x - 0.5f) / 0.006f + (y - 0.56f) * (y - 0.56f) / 0.002f <= 1), hair, 0.28f, 0.5f, 0.72f, 0.72f);
        if (l.Moustache) c.Ellipse(0.5f, 0.54f, 0.08f, 0.022f, hair);
        // Hats come last so that they cover the hair. A value without a case leaves the head as it
        // is.
        switch (l.Hat)
        {
            case Hat.Cap:
                c.Fill((x, y) => y < 0.3f && (x - 0.5f) * (x - 0.5f) / 0.045f + (y - 0.34f) * (y - 0.34f) / 0.045f <= 1, C(l.HatColour), 0.28f, 0.1f, 0.72f, 0.3f);
                // The peak runs from 0.3 to 0.8 while the head ends at 0.7, so it juts out on one
                // side only.
                c.RoundRect(0.3f, 0.27f, 0.8f, 0.32f, 0.02f, C(l.HatColour));
                break;
            case Hat.Straw:
                c.Ellipse(0.5f, 0.27f, 0.42f, 0.06f, C(l.HatColour));
                c.RoundRect(0.34f, 0.08f, 0.66f, 0.28f, 0.05f, C(l.HatColour));
                // The band lies over the foot of the crown, just above the brim, and so has to
                // follow both.
                c.Rect(0.34f, 0.22f, 0.66f, 0.26f, C("#8A3A1E"));
                break;
            case Hat.SunHat:
                c.Ellipse(0.5f, 0.27f, 0.46f, 0.08f, C(l.HatColour));
                c.Ellipse(0.5f, 0.2f, 0.2f, 0.12f, C(l.HatColour));
                break;
        }
        return c.ToPicture(name);
    }

    // ---- attributes: a round green badge with a tick is good, a jagged red badge with a cross is bad ----

    private static Picture Attribute(string name, bool good)
    {
        var c = new Canvas(128, 128);
        // The outline differs as well as the colour: a disc for good and a twelve-pointed star for
        // bad. In both, a larger white shape underneath leaves a light rim.
        if (good)
        {
            c.Circle(0.5f, 0.5f, 0.48f, White);
            c.Circle(0.5f, 0.5f, 0.43f, GoodFill);
        }
        else
        {
            c.Star(0.5f, 0.5f, 0.5f, 0.4f, 12, 0, White);
            c.Star(0.5f, 0.5f, 0.44f, 0.35f, 12, 0, BadFill);
        }
        var fg = White;
        var dirt = C("#5A3A1E");
        // The cases draw the object in white and take details and damage from the good flag. They
        // must come after the badge's ground, which would otherwise cover them.
        switch (name)
        {
            case "suitcase":
                c.RoundRect(0.26f, 0.36f, 0.74f, 0.72f, 0.05f, fg);
                c.Ring(0.5f, 0.36f, 0.09f, 0.06f, fg);
                // A strip in the ground's colour separates the handle from the case; white on
                // white would run together.
                c.Rect(0.4f, 0.36f, 0.6f, 0.4f, good ? GoodFill : BadFill);
                if (good) { c.Rect(0.36f, 0.36f, 0.4f, 0.72f, GoodFill); c.Rect(0.6f, 0.36f, 0.64f, 0.72f, GoodFill); }
                else
                {
                    c.Circle(0.38f, 0.55f, 0.06f, dirt);
                    c.Circle(0.62f, 0.64f, 0.05f, dirt);
                    c.Line(0.56f, 0.42f, 0.66f, 0.56f, 0.025f, dirt);
                    c.Circle(0.3f, 0.28f, 0.02f, Ink); c.Circle(0.7f, 0.26f, 0.02f, Ink);
                }
                break;
            case "passport":
                c.RoundRect(0.32f, 0.26f, 0.68f, 0.74f, 0.03f, fg);
                c.Ring(0.5f, 0.44f, 0.09f, 0.07f, good ? GoodFill : BadFill);
                c.Rect(0.38f, 0.62f, 0.62f, 0.65f, good ? GoodFill : BadFill);
                if (!good) { c.Line(0.3f, 0.3f, 0.7f, 0.7f, 0.06f, Ink); c.Line(0.7f, 0.3f, 0.3f, 0.7f, 0.06f, Ink); }
                break;
            case "ticket":
                if (good)
                {
                    c.RoundRect(0.22f, 0.36f, 0.78f, 0.64f, 0.04f, fg);
                    // The two discs in the ground's colour sit on the ends of the ticket and bite
                    // a round notch out of each.
                    c.Circle(0.22f, 0.5f, 0.05f, GoodFill);
                    c.Circle(0.78f, 0.5f, 0.05f, GoodFill);
                    c.Line(0.58f, 0.38f, 0.58f, 0.62f, 0.015f, GoodFill);
                }
                else
                {
                    // The bad ticket is two separate pieces with jagged facing edges. The second
                    // is set lower and slightly askew, so that it reads as torn.
                    c.Polygon([new(0.2f, 0.36f), new(0.48f, 0.36f), new(0.44f, 0.43f), new(0.5f, 0.5f), new(0.44f, 0.57f), new(0.48f, 0.64f), new(0.2f, 0.64f)], fg);
                    c.Polygon([new(0.56f, 0.4f), new(0.8f, 0.42f), new(0.78f, 0.7f), new(0.54f, 0.68f), new(0.58f, 0.6f), new(0.52f, 0.54f), new(0.58f, 0.47f)], fg);
                }
                break;
            case "shoes":
                c.Polygon([new(0.24f, 0.38f), new(0.42f, 0.38f), new(0.46f, 0.5f), new(0.74f, 0.56f), new(0.78f, 0.66f), new(0.24f, 0.66f)], fg);
                c.Rect(0.24f, 0.66f, 0.78f, 0.7f, good ? C("#DDEEDD") : dirt);
                if (!good)
                {
                    c.Circle(0.5f, 0.6f, 0.05f, dirt); c.Circle(0.66f, 0.62f, 0.04f, dirt);
                    // Two half rings, open to opposite sides, stand next to each other and form a
                    // wave above the shoe.
                    c.Arc(0.36f, 0.26f, 0.06f, 0.04f, 180, 360, fg); c.Arc(0.52f, 0.24f, 0.06f, 0.04f, 0, 180, fg);
                }
                break;
            case "wallet":
                c.RoundRect(0.24f, 0.38f, 0.76f, 0.7f, 0.05f, fg);
                c.RoundRect(0.56f, 0.48f, 0.78f, 0.6f, 0.03f, good ? GoodFill : BadFill);
                if (good) { c.Circle(0.4f, 0.32f, 0.08f, C("#FFD54A")); c.Circle(0.54f, 0.3f, 0.08f, C("#FFD54A")); }
                else { c.Ellipse(0.4f, 0.3f, 0.07f, 0.035f, C("#CCCCCC")); c.Ellipse(0.32f, 0.28f, 0.04f, 0.05f, C("#AAAAAA")); c.Ellipse(0.48f, 0.28f, 0.04f, 0.05f, C("#AAAAAA")); }
                break;
            case "clock":
                c.Circle(0.5f, 0.5f, 0.24f, fg);
                c.Line(0.5f, 0.5f, 0.5f, 0.34f, 0.035f, Ink);
                c.Line(0.5f, 0.5f, 0.62f, 0.56f, 0.035f, Ink);
                // Two lines that meet at (0.46, 0.48) make one bent crack across the face.
                if (!good) { c.Line(0.36f, 0.34f, 0.46f, 0.48f, 0.02f, Ink); c.Line(0.46f, 0.48f, 0.4f, 0.6f, 0.02f, Ink); c.Star(0.72f, 0.28f, 0.08f, 0.04f, 5, 0, C("#FFD54A")); }
                break;
            // The sun is only in the good list and the storm only in the bad one, so neither case
            // looks at the flag.
            case "sun":
                c.Star(0.5f, 0.5f, 0.3f, 0.2f, 10, 0, C("#FFE066"));
                c.Circle(0.5f, 0.5f, 0.17f, C("#FFC83D"));
                break;
            case "storm":
                c.Circle(0.4f, 0.42f, 0.12f, C("#E0E0E0"));
                c.Circle(0.56f, 0.38f, 0.14f, C("#E0E0E0"));
                c.RoundRect(0.28f, 0.42f, 0.72f, 0.54f, 0.06f, C("#E0E0E0"));
                c.Polygon([new(0.52f, 0.54f), new(0.42f, 0.7f), new(0.5f, 0.7f), new(0.44f, 0.82f), new(0.6f, 0.64f), new(0.52f, 0.64f), new(0.58f, 0.54f)], C("#FFE066"));
                break;
        }
        // A mark in the top corner says it once more without colour: a tick on a good badge, a cross on a bad one.
        c.Circle(0.8f, 0.2f, 0.17f, White);
        // The mark is painted after the object, so nothing drawn for the attribute can hide it.
        c.Circle(0.8f, 0.2f, 0.135f, good ? C("#1E7A36") : C("#A3201A"));
        if (good)
        {
            // The two strokes of the tick share the point (0.78, 0.27), which leaves no gap at the
            // bend.
            c.Line(0.72f, 0.2f, 0.78f, 0.27f, 0.04f, White);
            c.Line(0.78f, 0.27f, 0.885f, 0.13f, 0.04f, White);
        }
        else
        {
            c.Line(0.74f, 0.14f, 0.86f, 0.26f, 0.04f, White);
            c.Line(0.86f, 0.14f, 0.74f, 0.26f, 0.04f, White);
        }
        // The picture carries the bare name, the same for good and bad; the folder is added only
        // in All.
        return c.ToPicture(name);
    }

    // ---- icons and interface parts ----

    private static Picture SexIcon(bool woman)
    {
        var c = new Canvas(64, 64);
        var fill = woman ? C("#E85D9A") : C("#3C7DD9");
        c.Circle(0.5f, 0.5f, 0.48f, White);
        c.Circle(0.5f, 0.5f, 0.44f, fill);
        if (woman)
        {
            // The hair is larger than the white head drawn over it and stays visible as a rim. The
            // bodies differ in shape too, a triangle here and a rounded block below, so the icons
            // do not rely on colour alone.
            c.Ellipse(0.5f, 0.34f, 0.17f, 0.18f, C("#6B3E1F"));
            c.Circle(0.5f, 0.34f, 0.12f, White);
            c.Polygon([new(0.5f, 0.5f), new(0.74f, 0.84f), new(0.26f, 0.84f)], White);
        }
        else
        {
            c.Circle(0.5f, 0.33f, 0.13f, White);
            c.RoundRect(0.3f, 0.52f, 0.7f, 0.84f, 0.08f, White);
        }
        return c.ToPicture(woman ? "icon_woman" : "icon_man");
    }

    private static Picture Coin()
    {
        var c = new Canvas(64, 64);
        c.Circle(0.5f, 0.5f, 0.48f, C("#C98A12"));
        c.Circle(0.5f, 0.5f, 0.42f, C("#FFC83D"));
        c.Ring(0.5f, 0.5f, 0.34f, 0.3f, C("#E0A21B"));
        // A star, not a heart: the money is coins, and hearts are what the stations throw.
        c.Star(0.5f, 0.5f, 0.24f, 0.11f, 5, 0, C("#FFF1B8"));
        return c.ToPicture("coin");
    }

    /// <summary>The shop's price tag: a green pill with a darker rim; greyed by the shop when out of reach.</summary>
    private static Picture BuyBadge()
    {
        var c = new Canvas(120, 52);
        c.RoundRect(0, 0, 1, 1, 0.22f, C("#2E7D3C"));
        // The upper layer stops at 0.9 but starts at 0.05, so the dark rim is twice as thick below
        // as above and looks like the side of a raised button.
        c.RoundRect(0.02f, 0.05f, 0.98f, 0.9f, 0.2f, C("#43A853"));
        return c.ToPicture("buy_badge");
    }

    /// <summary>A right answer: a tick in a circle. Shape as well as colour, so it reads without telling green from red.</summary>
    private static Picture VerdictRight()
    {
        var c = new Canvas(128, 128);
        c.Circle(0.5f, 0.5f, 0.49f, White);
        c.Circle(0.5f, 0.5f, 0.43f, GoodFill);
        // Both strokes end at (0.44, 0.68), so the tick has a closed corner.
        c.Line(0.28f, 0.52f, 0.44f, 0.68f, 0.1f, White);
        c.Line(0.44f, 0.68f, 0.74f, 0.34f, 0.1f, White);
        return c.ToPicture("verdict_right");
    }

    /// <summary>A wrong answer: a cross in a square, the other shape of the pair.</summary>
    private static Picture VerdictWrong()
    {
        var c = new Canvas(128, 128);
        c.RoundRect(0.02f, 0.02f, 0.98f, 0.98f, 0.08f, White);
        c.RoundRect(0.08f, 0.08f, 0.92f, 0.92f, 0.05f, BadFill);
        c.Line(0.3f, 0.3f, 0.7f, 0.7f, 0.11f, White);
        c.Line(0.7f, 0.3f, 0.3f, 0.7f, 0.11f, White);
        return c.ToPicture("verdict_wrong");
    }

    private static Picture HeartIcon()
    {
        var c = new Canvas(64, 64);
        // The dark heart is larger and sits 0.02 lower than the bright one, which makes the rim
        // heavier at the bottom.
        c.Heart(0.5f, 0.52f, 0.92f, C("#B8153A"));
        c.Heart(0.5f, 0.5f, 0.8f, C("#FF3B5C"));
        c.Ellipse(0.34f, 0.3f, 0.07f, 0.05f, C("#FFFFFFB0"));
        return c.ToPicture("heart");
    }

    /// <summary>Four boards of warm wood with staggered joints and a little grain; it tiles both ways.</summary>
    private static Picture Planks()
    {
        var c = new Canvas(64, 64);
        // One tone for each of the four rows; the row number is the index, so the two counts must
        // change together.
        string[] tones = ["#E2C393", "#D9B682", "#E8CC9E", "#DDBB88"];
        for (int row = 0; row < 4; row++)
        {
            float y0 = row / 4f, y1 = (row + 1) / 4f;
            c.Rect(0, y0, 1, y1, C(tones[row]));
            for (int g = 0; g < 3; g++)
            {
                // A board is 0.25 high, so the three grain lines lie at its quarters. Taking off
                // 0.004, half of a line's thickness, centres each one on its quarter.
                float gy = y0 + (g + 1) * 0.0625f - 0.004f;
                c.Rect(0, gy, 1, gy + 0.008f, C("#C9A77340"));
            }
            // The seam is at the bottom of every board, the last one included, so the next tile
            // below continues with the same spacing.
            c.Rect(0, y1 - 0.018f, 1, y1, C("#B08A5A"));
            // The joints alternate between 0.3 and 0.8, half a tile apart, as in laid boards.
            // Neither is at a side edge, so a board runs on unbroken into the next tile.
            float joint = (row % 2 == 0) ? 0.3f : 0.8f;
            c.Rect(joint - 0.009f, y0, joint + 0.009f, y1, C("#B08A5A"));
        }
        return c.ToPicture("planks");
    }

    private static Picture BrushIcon()
    {
        var c = new Canvas(64, 64);
        c.Line(0.62f, 0.16f, 0.5f, 0.5f, 0.1f, C("#A8743F"));
        // The head starts at 0.48 and the handle ends at 0.5, so the head covers the handle's end
        // and the two look joined.
        c.RoundRect(0.2f, 0.48f, 0.8f, 0.66f, 0.04f, C("#2F7FD8"));
        // Six bristles, each 0.05 wide and 0.095 apart. The last runs from 0.715 to 0.765, so the
        // row stays within the head's 0.2 to 0.8.
        for (int i = 0; i < 6; i++) c.Rect(0.24f + i * 0.095f, 0.66f, 0.29f + i * 0.095f, 0.86f, C("#F4D35E"));
        return c.ToPicture("brush");
    }

    private static Picture RingPicture(string name, float outer, float inner, Color fill, Color ring)
    {
        var c = new Canvas(128, 128);
        // The disc reaches to the outer radius and the ring is laid over its edge, so no gap can
        // appear between them. The inner radius must be the smaller one.
        c.Circle(0.5f, 0.5f, outer, fill);
        c.Ring(0.5f, 0.5f, outer, inner, ring);
        return c.ToPicture(name);
    }

    private static Picture Knob(string name, Color fill)
    {
        var c = new Canvas(64, 64);
        // The shadow is a little larger than the knob and 0.02 lower. It ends at 0.99, just inside
        // the canvas; a larger radius or shift would cut it off.
        c.Circle(0.5f, 0.52f, 0.47f, C("#00000040"));
        c.Circle(0.5f, 0.5f, 0.45f, fill);
        c.Ellipse(0.4f, 0.36f, 0.14f, 0.09f, C("#FFFFFF90"));
        return c.ToPicture(name);
    }

    private static Picture Reticle()
    {
        var c = new Canvas(128, 128);
        var col = C("#FF4040F0");
        c.Ring(0.5f, 0.5f, 0.36f, 0.32f, col);
        c.Circle(0.5f, 0.5f, 0.04f, col);
        // Each of the four ticks runs from near the edge to 0.3 from the centre. The ring lies
        // between 0.32 and 0.36, so the ticks cross it and end just inside.
        c.Rect(0.48f, 0.02f, 0.52f, 0.2f, col);
        c.Rect(0.48f, 0.8f, 0.52f, 0.98f, col);
        c.Rect(0.02f, 0.48f, 0.2f, 0.52f, col);
        c.Rect(0.8f, 0.48f, 0.98f, 0.52f, col);
        return c.ToPicture("reticle");
    }

    private static Picture ReticleSearch()
    {
        // Three arcs with gaps: turning, it reads as "searching".
        var c = new Canvas(128, 128);
        var col = C("#FFFFFFE0");
        // Three arcs of 90 degrees, each starting 120 after the last, leave equal gaps of 30. The
        // third gap runs from 340 through 0 to 10.
        c.Arc(0.5f, 0.5f, 0.46f, 0.41f, 10, 100, col);
        c.Arc(0.5f, 0.5f, 0.46f, 0.41f, 130, 220, col);
        c.Arc(0.5f, 0.5f, 0.46f, 0.41f, 250, 340, col);
        return c.ToPicture("reticle_search");
    }

    private static Picture LockBar()
    {
        // The canvas is eight times as wide as it is high, so equal fractions are not equal
        // lengths: 0.01 across is about 2.6 pixels, while 0.1 down is 3.2. This is why the
        // horizontal insets are so much smaller than the vertical ones.
        var c = new Canvas(256, 32);
        c.RoundRect(0.01f, 0.1f, 0.99f, 0.9f, 0.05f, C("#FFFFFF"));
        c.RoundRect(0.02f, 0.25f, 0.98f, 0.75f, 0.03f, C("#FFD23F"));
        return c.ToPicture("lock_bar");
    }

}
