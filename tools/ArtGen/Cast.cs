namespace Waystation.ArtGen;

internal enum Hair { Bald, Short, Spiky, Fringe, Long, Bob, Ponytail, Bun }

internal enum Hat { None, Cap, Straw, SunHat }

/// <summary>One character model's look: build, skin, hair, clothes. Colours are "#RRGGBB".</summary>
internal sealed record Look(
    string Name,
    bool Woman,
    float Height,
    float Build,
    string Skin,
    Hair Hair,
    string HairColour,
    string Shirt,
    string Legs,
    string Shoes,
    Hat Hat = Hat.None,
    string HatColour = "#000000",
    bool Skirt = false,
    bool Beard = false,
    bool Moustache = false,
    bool Glasses = false,
    bool Tie = false,
    string Accent = "#FFFFFF");

/// <summary>The five men, the five women and the player: told apart at a glance by build, skin, hair and clothes.</summary>
internal static class Cast
{
    public static readonly Look[] Men =
    [
        // A big trucker: broad, tan, red cap and shirt, blue jeans, full beard.
        new("Man0", false, 1.08f, 1.3f, "#D9A066", Hair.Short, "#5A3A1E", "#C8322D", "#2F4F8F", "#3B2A1A", Hat.Cap, "#E04B3A", Beard: true),
        // A thin clerk: pale, neat black hair, white shirt with a blue tie, grey trousers, glasses.
        new("Man1", false, 1.02f, 0.85f, "#F4D3BC", Hair.Short, "#1A1A1A", "#F2F2EE", "#6E6E73", "#141414", Glasses: true, Tie: true, Accent: "#2456C8"),
        // A short, stocky farmer: dark skin, straw hat, green overalls.
        new("Man2", false, 0.9f, 1.35f, "#6B4226", Hair.Bald, "#1A1A1A", "#3F8F3A", "#3F8F3A", "#5B3B1B", Hat.Straw, "#E8C65A"),
        // A student: spiky blond hair, orange hoodie, black trousers, light-brown skin.
        new("Man3", false, 1.0f, 1.0f, "#C68B5E", Hair.Spiky, "#F2D04B", "#F08A24", "#222222", "#EDEDED"),
        // An elder: grey fringe and moustache, purple cardigan, brown trousers, a little shorter.
        new("Man4", false, 0.95f, 1.05f, "#F0C0A8", Hair.Fringe, "#C8C8C8", "#7A3FA0", "#7B5533", "#2A1C10", Moustache: true),
    ];

    public static readonly Look[] Women =
    [
        // Tall and slim, dark skin, long black hair, yellow dress.
        new("Woman0", true, 1.06f, 0.85f, "#7A4A2A", Hair.Long, "#141414", "#F2C230", "#F2C230", "#8A2A2A", Skirt: true),
        // Short, pale, red bob, teal blouse and navy skirt.
        new("Woman1", true, 0.9f, 0.95f, "#F7DCC8", Hair.Bob, "#C2411F", "#1E9C9C", "#1F2B5A", "#1A1A1A", Skirt: true),
        // Tan, blonde ponytail, pink top, white trousers.
        new("Woman2", true, 1.0f, 1.0f, "#DDA878", Hair.Ponytail, "#F0D27A", "#EE6FA8", "#F4F4F4", "#C23B6E"),
        // Broad, brown skin, grey bun, green dress.
        new("Woman3", true, 0.97f, 1.3f, "#9C6840", Hair.Bun, "#B0B0B0", "#2E7D4F", "#2E7D4F", "#3A2A1A", Skirt: true, Glasses: true),
        // Slim, light skin, long brown hair under a wide blue sun hat, blue jacket, grey skirt.
        new("Woman4", true, 1.02f, 0.9f, "#F3CDB0", Hair.Long, "#6B3E1F", "#3C6FD8", "#8C8C94", "#F2F2F2", Hat.SunHat, "#5FA8E8", Skirt: true),
    ];

    /// <summary>The inn keeper: teal uniform, white apron, orange cap.</summary>
    public static readonly Look Player =
        new("PlayerBody", false, 1.0f, 1.1f, "#E8B58E", Hair.Short, "#3A2414", "#14A5A0", "#1D3F5E", "#F7F7F7", Hat.Cap, "#FF8A1F", Accent: "#FFFFFF");
}
