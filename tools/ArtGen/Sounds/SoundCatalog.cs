/*
 * Lists the general sound files, pairing a file name with the function that makes its samples.
 * Files is an iterator, so an entry is created when the caller reaches it, and ArtCatalog.Sound
 * receives a function of an Rng rather than ready samples. Where a maker's signature fits, the
 * method itself is passed; a lambda fills in fixed arguments or drops the Rng for sounds with no
 * random part. Lobby, radio and voice sounds have their own lists in LobbySounds, RadioSounds and
 * VoiceSounds.
 */
namespace QEX.ArtGen.Sounds;

/// <summary>
/// Every sound under the sound folder. The shot, reload, empty-clip, scope and hit sounds keep the names and
/// lengths the content's sound players name.
/// </summary>
public static class SoundCatalog
{
    public static IEnumerable<SoundFile> Files()
    {
        // The name is built at once, but the lambda may run later, so what it captures matters:
        // foreach gives a fresh floor on each turn, while variant, a single variable for the whole
        // inner loop, stays out of the lambda. Step doesn't see the number; it tells takes apart
        // by name.
        foreach (var floor in FootstepSounds.Floors)
            for (var variant = 1; variant <= FootstepSounds.Variants; variant++)
                yield return ArtCatalog.Sound($"footstep_{floor}_{variant}", rng => FootstepSounds.Step(floor, rng));

        // After the Rng come the length in seconds, the crack, body and boom in Hz, then the
        // weight, which stretches the decays. From pistol to sniper the weight goes from 0.7 to
        // 1.9 and the length from 0.12 s to 0.35 s, giving the slower decay room.
        yield return ArtCatalog.Sound("shot_rifle", rng => WeaponSounds.Shot(rng, 0.18f, 2500f, 2200f, 90f, 1f));
        yield return ArtCatalog.Sound("shot_pistol", rng => WeaponSounds.Shot(rng, 0.12f, 3000f, 2800f, 130f, 0.7f));
        yield return ArtCatalog.Sound("shot_sniper", rng => WeaponSounds.Shot(rng, 0.35f, 2000f, 1800f, 60f, 1.9f));
        yield return ArtCatalog.Sound("shot_shotgun", rng => WeaponSounds.Shot(rng, 0.3f, 1800f, 1500f, 70f, 1.6f));
        yield return ArtCatalog.Sound("reload", WeaponSounds.Reload);
        yield return ArtCatalog.Sound("reload_clip_out", WeaponSounds.ClipOut);
        yield return ArtCatalog.Sound("reload_clip_in", WeaponSounds.ClipIn);
        yield return ArtCatalog.Sound("reload_bolt", WeaponSounds.Bolt);
        yield return ArtCatalog.Sound("reload_shell", WeaponSounds.ShellIn);
        yield return ArtCatalog.Sound("clip_empty", rng => WeaponSounds.Click(rng, 0.04f, 2600f));
        yield return ArtCatalog.Sound("scope", WeaponSounds.Scope);
        yield return ArtCatalog.Sound("weapon_draw", WeaponSounds.Draw);
        yield return ArtCatalog.Sound("impact", WeaponSounds.HitBody);
        yield return ArtCatalog.Sound("impact_head", WeaponSounds.HitHead);
        yield return ArtCatalog.Sound("impact_helmet", WeaponSounds.HitHelmet);
        yield return ArtCatalog.Sound("impact_wall", WeaponSounds.HitWall);
        yield return ArtCatalog.Sound("knife_swish", WeaponSounds.KnifeSwish);
        // One recipe gives both knife hits; hard lengthens it from 0.16 s to 0.22 s and lowers the
        // thud.
        yield return ArtCatalog.Sound("knife_hit", rng => WeaponSounds.KnifeHit(rng, hard: false));
        yield return ArtCatalog.Sound("knife_hit_hard", rng => WeaponSounds.KnifeHit(rng, hard: true));
        yield return ArtCatalog.Sound("knife_wall", WeaponSounds.KnifeWall);

        yield return ArtCatalog.Sound("grenade_pin", GrenadeSounds.Pin);
        yield return ArtCatalog.Sound("grenade_throw", GrenadeSounds.Throw);
        yield return ArtCatalog.Sound("grenade_bounce", GrenadeSounds.Bounce);
        // The three takes change length and size together, and bomb_explosion below stretches the
        // same recipe to 2.4 s and size 1.9.
        yield return ArtCatalog.Sound("explosion", rng => GrenadeSounds.Explosion(rng, 1.4f, 1f));
        yield return ArtCatalog.Sound("explosion_2", rng => GrenadeSounds.Explosion(rng, 1.5f, 1.15f));
        yield return ArtCatalog.Sound("explosion_3", rng => GrenadeSounds.Explosion(rng, 1.3f, 0.9f));
        yield return ArtCatalog.Sound("flashbang", GrenadeSounds.Flashbang);
        yield return ArtCatalog.Sound("flash_ring", _ => GrenadeSounds.Ring());
        yield return ArtCatalog.Sound("smoke_hiss", GrenadeSounds.SmokeHiss);
        yield return ArtCatalog.Sound("fire_ignite", GrenadeSounds.FireIgnite);
        yield return ArtCatalog.Sound("fire_loop", GrenadeSounds.FireLoop);
        yield return ArtCatalog.Sound("fire_extinguish", GrenadeSounds.FireExtinguish);
        yield return ArtCatalog.Sound("fire_fade", GrenadeSounds.FireFadeOut);

        yield return ArtCatalog.Sound("bomb_beep", _ => SignalSounds.Beep(1865f, 0.12f));
        yield return ArtCatalog.Sound("bomb_plant", SignalSounds.Plant);
        yield return ArtCatalog.Sound("bomb_armed", _ => SignalSounds.Armed());
        yield return ArtCatalog.Sound("bomb_defuse", SignalSounds.Defuse);
        yield return ArtCatalog.Sound("bomb_defused", _ => SignalSounds.Defused());
        yield return ArtCatalog.Sound("bomb_explosion", rng => GrenadeSounds.Explosion(rng, 2.4f, 1.9f));

        yield return ArtCatalog.Sound("wall_break", SignalSounds.WallBreak);
        yield return ArtCatalog.Sound("wall_motor_loop", SignalSounds.WallMotorLoop);
        yield return ArtCatalog.Sound("wall_stop", SignalSounds.WallStop);
        yield return ArtCatalog.Sound("switch_click", SignalSounds.Switch);

        yield return ArtCatalog.Sound("ui_click", SignalSounds.UiClick);
        yield return ArtCatalog.Sound("ui_wrong", _ => SignalSounds.UiWrong());
        yield return ArtCatalog.Sound("ui_message", _ => SignalSounds.UiMessage());
        yield return ArtCatalog.Sound("respawn", SignalSounds.Respawn);
    }
}
