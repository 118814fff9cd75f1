/*
 * Lists the sprites as recipes, each holding a name, a cost estimate and a delegate that paints
 * the picture. Nothing is painted while the list is built; ArtKit.Create later calls the delegates
 * with its seed, from several threads at once and costliest first. It stores each result at its
 * recipe's index, so the order of the entries here becomes the order of the kit's Names and
 * Sprites, whatever order the painting finishes in. A name must be unique, because the kit adds it
 * to a dictionary that throws on a duplicate.
 */
using Aerolith.Platform.Rendering;

namespace Aerolith.Content.Art;

/// <summary>The list of every sprite the game uses, in the order the kit presents them.</summary>
internal static class ArtCatalogue
{
    /// <summary>
    /// Built once, when the type is initialised, and shared by all later calls to ArtKit.Create, so
    /// a delegate may run more than once and must not keep state between runs.
    /// </summary>
    public static readonly IReadOnlyList<SpriteRecipe> All = Build();

    private static List<SpriteRecipe> Build()
    {
        // Width, height and weight only go into the cost, which decides how early a sprite is
        // handed to a worker; they don't size the picture. For example, enemy_203 costs 256 x 256
        // x 2.5 = 163840, against 16384 for a plain 128 x 128 sprite, so it starts sooner.
        var list = new List<SpriteRecipe>();
        // The weight says how many layers a sprite paints per pixel, roughly, relative to a plain one.
        void Add(string name, int w, int h, Func<int, Sprite> build, float weight = 1f) =>
            list.Add(new SpriteRecipe(name, (int)(w * h * weight), build));

        // The tiles need the seed for their stars and gas. The name matters to the picture too: it
        // picks the random stream for the tile's own stars, while the edge band comes from a
        // stream both tiles share.
        Add("bg_tile_a", BackgroundArt.Width, BackgroundArt.Height, seed => BackgroundArt.Tile("bg_tile_a", seed));
        Add("bg_tile_b", BackgroundArt.Width, BackgroundArt.Height, seed => BackgroundArt.Tile("bg_tile_b", seed));

        // The last argument is the roll: 0 for the middle frame, 1 for left and -1 for right. The
        // livery loop below repeats these pairs, so a change here belongs there as well.
        Add("ship_mid", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_mid", 0f), 4f);
        Add("ship_left", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_left", 1f), 4f);
        Add("ship_right", ShipArt.Size, ShipArt.Size, _ => ShipArt.Build("ship_right", -1f), 4f);
        // The first livery gets no entries of its own here, so the order of Liveries.All decides
        // which one is left out.
        foreach (Aerolith.Game.Livery livery in Aerolith.Game.Liveries.All.Skip(1))
        {
            foreach ((string frame, float roll) in new[] { ("ship_mid", 0f), ("ship_left", 1f), ("ship_right", -1f) })
            {
                // Worked out once and used for both the recipe and the sprite, since ArtKit.Create
                // throws if the two names differ.
                string name = Aerolith.Game.Liveries.SpriteName(frame, livery.Id);
                Add(name, ShipArt.Size, ShipArt.Size, _ => ShipArt.Build(name, roll, ShipPalette.Of(livery)), 4f);
            }
        }

        // Where a name is typed twice on a line, both must match: the first names the recipe, the
        // second the finished sprite, and a mismatch only shows as an exception when the kit is
        // painted.
        Add("enemy_201", 128, 128, _ => EnemyArt.Dart("enemy_201"));
        Add("enemy_202", 128, 128, _ => EnemyArt.Aimer("enemy_202"));
        Add("enemy_203", 256, 256, _ => EnemyArt.Carrier("enemy_203"), 2.5f);
        Add("enemy_204", 128, 128, _ => EnemyArt.Cog("enemy_204"));
        Add("enemy_205", 128, 128, _ => EnemyArt.Turret("enemy_205"));
        Add("enemy_206", 128, 128, _ => EnemyArt.Spiker("enemy_206"));
        Add("enemy_207", 128, 128, _ => EnemyArt.Bouncer("enemy_207"));
        Add("enemy_208", 192, 192, _ => EnemyArt.Warper("enemy_208"));
        Add("enemy_209", 224, 224, _ => EnemyArt.PodCarrier("enemy_209"), 3f);
        Add("enemy_301", 64, 64, _ => EnemyArt.CarrierPod("enemy_301"));
        Add("enemy_302", 96, 96, _ => EnemyArt.Chaser("enemy_302"));
        Add("enemy_303", 128, 128, _ => EnemyArt.Weaver("enemy_303"));
        Add("enemy_304", 64, 64, _ => EnemyArt.WarperChild("enemy_304"));
        Add("enemy_305", 64, 64, _ => EnemyArt.LaserPod("enemy_305"));

        Add("boss_401", BossArt.Size, BossArt.Size, _ => BossArt.Gunship("boss_401"), 3f);
        Add("boss_402", BossArt.Size, BossArt.Size, _ => BossArt.Wheel("boss_402"), 3f);
        Add("boss_403", BossArt.Size, BossArt.Size, _ => BossArt.Lancer("boss_403"), 3f);
        Add("boss_404", BossArt.Size, BossArt.Size, _ => BossArt.Fortress("boss_404"), 3f);
        Add("boss_405", BossArt.Size, BossArt.Size, _ => BossArt.Crown("boss_405"), 3f);

        Add("shot_101", 32, 64, _ => WeaponArt.Shot("shot_101"));
        Add("shield_102", 64, 64, _ => WeaponArt.Shield("shield_102"));
        Add("missile_103", 40, 72, _ => WeaponArt.Missile("missile_103"));
        Add("laser_beam", 64, 32, _ => WeaponArt.BeamStrip("laser_beam", Style.PlayerCyan));
        Add("laser_muzzle", 64, 64, _ => WeaponArt.Muzzle("laser_muzzle", Style.PlayerCyan));
        Add("laser_end", 64, 64, _ => WeaponArt.Impact("laser_end", Style.PlayerCyan));
        Add("shell_105", 48, 48, _ => WeaponArt.Shell("shell_105"));
        Add("blast_105", 224, 224, _ => WeaponArt.Blast("blast_105"));
        Add("blade_107", 80, 80, _ => WeaponArt.Blade("blade_107"));
        Add("halo_109", 176, 176, _ => WeaponArt.Halo("halo_109"));
        Add("beam_117", 64, 64, _ => WeaponArt.BeamHead("beam_117"));
        // The size appears twice: the first pair feeds the cost, the second goes to the painter,
        // so change them together.
        Add("beam_117_line", 512, 32, _ => WeaponArt.BeamStrip("beam_117_line", Rgb.Hex(0x7aa8ff), 512, 32, fadeEnds: true));
        Add("shot_118", 32, 88, _ => WeaponArt.Lance("shot_118"));
        Add("aura_119", 256, 256, _ => WeaponArt.Aura("aura_119"));

        Add("enemy_bullet", 40, 40, _ => WeaponArt.EnemyBullet("enemy_bullet"));
        Add("enemy_laser_beam", 64, 32, _ => WeaponArt.BeamStrip("enemy_laser_beam", Style.EnemyShot));
        Add("marker_208", 128, 128, _ => WeaponArt.Marker("marker_208"));

        Add("item_901", 80, 80, _ => ItemArt.LevelUp("item_901"));
        Add("item_902", 80, 80, _ => ItemArt.Repair("item_902"));
        Add("item_903", 80, 80, _ => ItemArt.Missiles("item_903"));

        for (int i = 0; i < EffectArt.ExplosionFrames; i++)
        {
            // A for loop has one variable for all its rounds, and the delegates run after the loop
            // has ended. Without this copy each would see i equal to ExplosionFrames instead of
            // its own frame.
            int frame = i;
            string name = $"explosion_{frame}";
            Add(name, 192, 192, seed => EffectArt.Explosion(name, frame, seed), 3f);
        }

        Add("spark", 48, 48, _ => EffectArt.Spark("spark"));
        Add("flash", 128, 128, _ => EffectArt.Flash("flash"));
        Add("revive_wave", 256, 256, _ => EffectArt.ReviveWave("revive_wave"));

        Add("ui_panel", 96, 96, _ => UiArt.Panel("ui_panel"));
        Add("ui_button", 96, 96, _ => UiArt.Button("ui_button", false));
        Add("ui_button_pressed", 96, 96, _ => UiArt.Button("ui_button_pressed", true));
        Add("ui_bar_frame", 64, 32, _ => UiArt.BarFrame("ui_bar_frame"));
        Add("ui_bar_fill", 64, 32, _ => UiArt.BarFill("ui_bar_fill"));
        Add("ui_bar_back", 64, 32, _ => UiArt.BarBack("ui_bar_back"));
        Add("ui_pip", 24, 24, _ => UiArt.Pip("ui_pip"));
        Add("ui_slot", 128, 128, _ => UiArt.Slot("ui_slot"));
        Add("ui_pause", 96, 96, _ => UiArt.Pause("ui_pause"));
        Add("ui_focus", 96, 96, _ => UiArt.FocusRing("ui_focus"));
        Add("ui_speaker", 96, 96, _ => UiArt.Speaker("ui_speaker", false));
        Add("ui_speaker_muted", 96, 96, _ => UiArt.Speaker("ui_speaker_muted", true));
        Add("ui_slider_track", 64, 24, _ => UiArt.SliderTrack("ui_slider_track"));
        Add("ui_slider_fill", 64, 24, _ => UiArt.SliderFill("ui_slider_fill"));
        Add("ui_slider_knob", 48, 48, _ => UiArt.SliderKnob("ui_slider_knob"));
        // The weight below 1 halves the cost, from 129600 to 64800, so this large overlay is
        // queued behind denser pictures such as the explosion frames at 110592.
        Add("ui_hit_overlay", 270, 480, _ => UiArt.HitOverlay("ui_hit_overlay"), 0.5f);
        Add("ui_title", TitleArt.Width, TitleArt.Height, _ => TitleArt.Build("ui_title"), 2f);
        Add("ui_white", 4, 4, _ => UiArt.White("ui_white"));
        Add("ui_glow", 128, 128, _ => UiArt.Glow("ui_glow"));

        (string Name, Func<string, Sprite> Build)[] icons =
        [
            ("icon_101", IconArt.BasicShot), ("icon_102", IconArt.OrbitShield), ("icon_103", IconArt.HomingMissile),
            ("icon_104", IconArt.TrackingLaser), ("icon_105", IconArt.Shell), ("icon_106", IconArt.SideLasers),
            ("icon_107", IconArt.Blade), ("icon_108", IconArt.ForwardFan), ("icon_109", IconArt.Halo),
            ("icon_110", IconArt.MoreHp), ("icon_111", IconArt.Dodge), ("icon_112", IconArt.MoveSpeed),
            ("icon_113", IconArt.Damage), ("icon_114", IconArt.Experience), ("icon_115", IconArt.Heal),
            ("icon_116", IconArt.Shards), ("icon_117", IconArt.RoamingBeam), ("icon_118", IconArt.Piercing),
            ("icon_119", IconArt.Aura), ("icon_score", IconArt.Score), ("icon_heal", IconArt.HealAll),
            ("icon_volley", IconArt.Volley),
        ];
        // Unlike a for variable, name and build are new in each round, so the lambda can capture
        // them directly. It also drops the seed, which the icon painters don't take.
        foreach ((string name, Func<string, Sprite> build) in icons)
        {
            Add(name, IconArt.Size, IconArt.Size, _ => build(name), 2f);
        }

        return list;
    }
}
