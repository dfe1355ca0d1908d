namespace ContentGen;

/// <summary>Colours of one game: page background, three accents and the hero.</summary>
internal sealed record Palette(string Bg1, string Bg2, string Accent, string Accent2, string Accent3, string Hero);

internal sealed record GameDef(
    string Slug, string Id, string Title, string Category, string Orientation, string Mech,
    string Tagline, Palette Colors, Dictionary<string, object>? Extra = null)
{
    /// <summary>Backdrop of the icon behind the game's glyph, so games sharing a mechanic still look their own.</summary>
    public string Motif { get; init; } = "bubbles";
}

internal static class Games
{
    public static readonly Dictionary<string, string> Help = new()
    {
        ["runner"] = "Space / ↑ or tap to jump, twice for a double jump",
        ["shooter"] = "← → or drag to steer; the ship fires by itself",
        ["breakout"] = "← → or drag the paddle; Space or tap to launch",
        ["snake"] = "Arrow keys, swipe or tap beside the head to turn",
        ["flyer"] = "Space / ↑ or tap to flap",
        ["slide"] = "Arrow keys or swipe to slide the tiles",
        ["memory"] = "Tap two cards, or arrows + Space",
        ["stacker"] = "← → move, ↑ rotate, Space drop · tap sides, swipe down",
        ["kick"] = "Tap where to shoot, or Space at the marker",
        ["hoops"] = "Drag back and release, or hold and release Space",
        ["maze"] = "Arrow keys, or tap beside the explorer to walk",
    };

    private static Palette P(string bg1, string bg2, string a, string a2, string a3, string hero = "#ffffff") => new(bg1, bg2, a, a2, a3, hero);
    private static Dictionary<string, object> X(params (string Key, object Value)[] kv) => kv.ToDictionary(p => p.Key, p => p.Value);

    // Catalogue order: the first entry also carries the app version, and the first TOP5 entry opens the carousel.
    public static readonly GameDef[] All =
    [
        new("galaxy-raiders", "TV101", "Galaxy Raiders", "TOP5", "Portrait", "shooter", "Hold the line against the swarm", P("#1a0b3d", "#04020d", "#ff4f9a", "#9b6bff", "#ffe66b", "#e8f6ff"), X(("speed", 1.1))) { Motif = "planet" },
        new("turbo-runner", "TV102", "Turbo Runner", "TOP5", "Landscape", "runner", "Faster, faster, jump!", P("#ff8a3d", "#5a1a6e", "#2b1055", "#ffcf5c", "#ff4f6d", "#ffffff"), X(("speed", 1.2))) { Motif = "sunburst" },
        new("snake-royale", "TV103", "Snake Royale", "TOP5", "Portrait", "snake", "Eat. Grow. Rule the board.", P("#0f3d2e", "#03140e", "#ff5d5d", "#5cf2a0", "#ffd35c", "#eafff4"), X(("speed", 1.1))) { Motif = "crown" },
        new("2048-deluxe", "TV104", "2048 Deluxe", "TOP5", "Landscape", "slide", "The classic merge, polished", P("#2b2250", "#120d26", "#f59563", "#edc22e", "#ffd35c")) { Motif = "sunburst" },
        new("golden-goal", "TV105", "Golden Goal", "TOP5", "Portrait", "kick", "One kick to win the cup", P("#0b1f4a", "#163e6e", "#ffb703", "#2e9e4f", "#ffd35c"), X(("keeper", 1.1))) { Motif = "stadium" },
        new("relic-hunter", "TV106", "Relic Hunter", "TOP5", "Landscape", "maze", "Gems, ghosts and a torch", P("#2d1b0e", "#0d0704", "#3ad4ff", "#c08a4a", "#ffd35c", "#ffb86b"), X(("ghosts", 1))) { Motif = "pillars" },

        new("neon-dash", "TV111", "Neon Dash", "ACTION", "Landscape", "runner", "A glowing sprint through the night", P("#12002e", "#050012", "#ff2bd6", "#24e3ff", "#fff36b", "#ffffff")) { Motif = "grid" },
        new("star-barrage", "TV112", "Star Barrage", "ACTION", "Portrait", "shooter", "Blast the asteroids out of the sky", P("#001b33", "#000611", "#ff7a3d", "#35c3ff", "#fff08a", "#ffffff")) { Motif = "planet" },
        new("ninja-sprint", "TV113", "Ninja Sprint", "ACTION", "Portrait", "runner", "Silent feet, quick leaps", P("#3b0d0d", "#0c0303", "#ff4040", "#2a2a2a", "#ffd35c", "#f4f4f4"), X(("speed", 1.3))) { Motif = "moon" },
        new("meteor-storm", "TV114", "Meteor Storm", "ACTION", "Landscape", "shooter", "Survive the burning rain", P("#3a1200", "#0a0300", "#ffb347", "#ff5e3a", "#fff3b0", "#fff")) { Motif = "comets" },
        new("laser-lanes", "TV115", "Laser Lanes", "ACTION", "Portrait", "shooter", "Weave, fire, repeat", P("#001f1f", "#000a0a", "#00ffc3", "#ff3d7f", "#c6ff4d", "#e0fff8"), X(("speed", 1.35))) { Motif = "grid" },
        new("rooftop-rush", "TV116", "Rooftop Rush", "ACTION", "Landscape", "runner", "Leap the city skyline", P("#4a6fa5", "#1c2541", "#f25f5c", "#3a506b", "#ffe066", "#ffffff"), X(("speed", 1.05))) { Motif = "skyline" },

        new("crystal-caverns", "TV121", "Crystal Caverns", "ADVENTURE", "Portrait", "maze", "Gather the crystals, find the way out", P("#102a43", "#05101c", "#7ee8fa", "#4c6ef5", "#ffd35c", "#ffb86b")) { Motif = "mountains" },
        new("temple-trail", "TV122", "Temple Trail", "ADVENTURE", "Landscape", "runner", "Outrun the temple's traps", P("#2f5d3a", "#0e1f12", "#c0392b", "#8b6b3d", "#f1c40f", "#fdf2d0"), X(("speed", 0.95))) { Motif = "trees" },
        new("lost-labyrinth", "TV123", "Lost Labyrinth", "ADVENTURE", "Landscape", "maze", "Ghosts wander the halls", P("#2a1040", "#0b0414", "#ff79c6", "#8e6bd6", "#ffd35c", "#ffcf7d"), X(("ghosts", 2))) { Motif = "moon" },
        new("sky-isles", "TV124", "Sky Isles", "ADVENTURE", "Landscape", "flyer", "Glide between floating islands", P("#5fb0ff", "#1d4e89", "#ff9f1c", "#5b8c3a", "#ffe066", "#ffe066"), X(("gap", 0.34))) { Motif = "mountains" },
        new("mine-cart-mayhem", "TV125", "Mine Cart Mayhem", "ADVENTURE", "Portrait", "runner", "Hop the rails, dodge the rocks", P("#3d2b1f", "#120b07", "#e07a5f", "#6b4f3a", "#f2cc8f", "#f4f1de"), X(("speed", 1.1))) { Motif = "mountains" },
        new("pharaohs-maze", "TV126", "Pharaoh's Maze", "ADVENTURE", "Portrait", "maze", "The tomb remembers every step", P("#c2955a", "#4a3215", "#35d0ba", "#6e4a1e", "#fff3b0", "#fff1d6"), X(("ghosts", 1))) { Motif = "pyramids" },

        new("brick-blitz", "TV131", "Brick Blitz", "ARCADE", "Portrait", "breakout", "Smash every brick on the wall", P("#22114d", "#0a0518", "#ff5d8f", "#3ad4ff", "#ffd35c")) { Motif = "bubbles" },
        new("viper-loop", "TV132", "Viper Loop", "ARCADE", "Landscape", "snake", "The edges wrap around", P("#1b1b3a", "#08081a", "#ff6b6b", "#c77dff", "#ffd35c"), X(("wrap", true))) { Motif = "grid" },
        new("comet-flap", "TV133", "Comet Flap", "ARCADE", "Portrait", "flyer", "Tap to stay aloft among the stars", P("#0d1b4c", "#050a1f", "#ff7a59", "#6c4cff", "#ffe66b", "#ffd35c")) { Motif = "comets" },
        new("block-buster", "TV134", "Block Buster", "ARCADE", "Landscape", "breakout", "A wider wall, a faster ball", P("#00334e", "#000f17", "#f95738", "#0ead69", "#ffd23f"), X(("pattern", "holes"), ("speed", 1.15))) { Motif = "sunburst" },
        new("pixel-python", "TV135", "Pixel Python", "ARCADE", "Portrait", "snake", "Old-school snake, new-school speed", P("#243b0a", "#0a1203", "#ff4d6d", "#a7e22e", "#ffd35c", "#f0ffd0"), X(("speed", 1.3))) { Motif = "trees" },
        new("balloon-drift", "TV136", "Balloon Drift", "ARCADE", "Landscape", "flyer", "Float softly through the gaps", P("#ffafcc", "#6d597a", "#e56b6f", "#355070", "#ffd35c", "#ff8fab"), X(("gap", 0.32), ("speed", 0.9))) { Motif = "skyline" },

        new("number-merge", "TV141", "Number Merge", "PUZZLE", "Portrait", "slide", "Slide, merge, reach 2048", P("#3d2c5e", "#16102a", "#f59563", "#edc22e", "#ffd35c")) { Motif = "bubbles" },
        new("tile-twins", "TV142", "Tile Twins", "PUZZLE", "Landscape", "memory", "Find every pair before time runs out", P("#14213d", "#070b15", "#fca311", "#e5383b", "#ffd35c")) { Motif = "sunburst" },
        new("stack-attack", "TV143", "Stack Attack", "PUZZLE", "Portrait", "stacker", "Fill the rows, clear the well", P("#1a1a40", "#07071a", "#ff5d8f", "#7a04eb", "#ffd35c")) { Motif = "skyline" },
        new("big-board-2048", "TV144", "Big Board 2048", "PUZZLE", "Landscape", "slide", "Five by five, room to plan", P("#0b3954", "#03131d", "#ff5a5f", "#087e8b", "#c81d25"), X(("size", 5), ("tint", 180))) { Motif = "grid" },
        new("mind-match", "TV145", "Mind Match", "PUZZLE", "Portrait", "memory", "A quick game of pairs", P("#2d6a4f", "#081c15", "#95d5b2", "#40916c", "#ffd35c"), X(("small", true), ("time", 45), ("tint", 40))) { Motif = "trees" },
        new("quad-drop", "TV146", "Quad Drop", "PUZZLE", "Landscape", "stacker", "Blocks fall faster every line", P("#3c096c", "#10002b", "#e0aaff", "#5a189a", "#ffd35c"), X(("speed", 1.25))) { Motif = "moon" },

        new("penalty-king", "TV151", "Penalty King", "SPORTS", "Landscape", "kick", "Step up and beat the keeper", P("#0b1f4a", "#12375e", "#e63946", "#2e9e4f", "#ffd35c")) { Motif = "stadium" },
        new("hoop-hero", "TV152", "Hoop Hero", "SPORTS", "Portrait", "hoops", "Sink shot after shot", P("#1d1d35", "#0a0a14", "#ff6a2b", "#c8733a", "#ffd35c")) { Motif = "skyline" },
        new("free-kick-frenzy", "TV153", "Free Kick Frenzy", "SPORTS", "Portrait", "kick", "A sharper keeper, a quicker marker", P("#112d4e", "#0a1a2e", "#3f72af", "#2e9e4f", "#f9f871"), X(("speed", 1.3), ("keeper", 1.2))) { Motif = "sunburst" },
        new("street-hoops", "TV154", "Street Hoops", "SPORTS", "Landscape", "hoops", "Shoot around on the city court", P("#3a3a3a", "#111111", "#ffbe0b", "#8d5524", "#ff006e"), X(("speed", 1.1))) { Motif = "grid" },
        new("goal-rush", "TV155", "Goal Rush", "SPORTS", "Landscape", "kick", "Score as many as you can", P("#1b4332", "#081c15", "#ff7b00", "#2d6a4f", "#ffd35c"), X(("keeper", 0.85))) { Motif = "stadium" },
        new("buzzer-beater", "TV156", "Buzzer Beater", "SPORTS", "Portrait", "hoops", "Last second, big shot", P("#3d0c11", "#12040a", "#ff4d6d", "#a4161a", "#ffd35c"), X(("speed", 1.2))) { Motif = "stadium" },
    ];
}
