/*
 * Checks the built game scene as data: fields are filled, molecules have the right parts, names
 * used for lookup match, and markers and animators are set up as play needs. Each test makes its
 * own GameSceneTestContext, calls Load before touching anything, and reads the scene through the
 * refs it returns; the context is disposed when the test ends. Templates are instantiated first,
 * because the checks walk live object trees. Apart from the dodge test, which steps the engine,
 * the tests look at objects as they stand after loading or copying.
 */
using System.Numerics;
using System.Reflection;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// Objects.Instantiate is static and is given no engine, so these tests rely on state shared across
/// the process.
/// </summary>
[Collection("Engine")]
public sealed class GameSceneDataTests
{
    /// <summary>
    /// Fields the behaviours fill in themselves while running (the current molecule, the shot's target, objects
    /// found or made at first run), or that only some templates need (an ordinary shot has no ground marker).
    /// </summary>
    private static readonly HashSet<string> RunTimeFields = new()
    {
        "LevelManager.moleculeEnemy", "LevelManager.megaBoss", "LevelManager.deathAimedShot",
        "MoleculeHealthBar.jellyScript", "MoleculeHealthBar.jelly",
        "PlayerProjectile.target",
        "JellyProjectile.hitCrosshair", "JellyProjectile.hitParticle", "JellyProjectile.hitMarker",
        "ActionSwipe.line", "ActionSwipe.lineRenderer",
        "HitReaction.hitCollider", "HitReaction.reactionSphereInstance",
    };

    /// <summary>
    /// Gathers the gaps from scene roots and templates in one list and asserts only at the end, so
    /// a single failure names them all.
    /// </summary>
    [Fact]
    public void Every_scene_field_of_every_behaviour_in_the_scene_and_its_templates_is_set()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        var missing = new List<string>();
        // Roots that survive a scene load are skipped, as they are not bound to this scene.
        foreach (var root in refs.Roots)
            if (!root.SurvivesSceneLoad) CheckTree(root, missing);
        // Templates are not among the scene's roots, so the ones to check are listed by hand; a
        // new shot or hazard must be added here to be covered. The molecule sets are appended
        // whole.
        var templates = new List<Prefab>
        {
            refs.Shots.NegativeCharge, refs.Shots.PositiveCharge, refs.Shots.Projectile, refs.Shots.HomingProjectile,
            refs.Shots.DingodileProjectile, refs.Shots.HitMarker, refs.Hazards.LazerWall, refs.Hazards.Shockwave, refs.Hazards.ReactionSphere,
        };
        foreach (var set in refs.Sets) templates.AddRange(set);
        foreach (var t in templates) CheckTree(Objects.Instantiate(t, new Vector3(0, -50, 0), Quaternion.Identity), missing);
        Assert.Empty(missing);

        // hitMarker is in RunTimeFields, so CheckTree passes over it for every JellyProjectile.
        // The lobbed shot does need one, hence this separate check.
        var lobbed = Objects.Instantiate(refs.Shots.DingodileProjectile, Vector3.Zero, Quaternion.Identity).GetComponent<JellyProjectile>()!;
        Assert.NotNull(lobbed.hitMarker);
    }

    /// <summary>
    /// Adds a line to missing for each unset public field of the behaviours on obj and below it; it
    /// asserts nothing itself.
    /// </summary>
    private static void CheckTree(GameObject obj, List<string> missing)
    {
        var behaviours = new List<Behaviour>();
        obj.GetComponentsInChildren(behaviours);
        foreach (var b in behaviours)
        {
            var type = b.GetType();
            // Behaviours from other assemblies, such as the engine's own, may leave fields empty;
            // only types from GameScene's assembly are held to the rule.
            if (type.Assembly != typeof(GameScene).Assembly) continue;
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // A value type can't be null. The exemption key uses the runtime type's name, and
                // GetFields also returns inherited public fields, so a field inherited by a
                // subclass must be listed under the subclass's name.
                if (f.FieldType.IsValueType || RunTimeFields.Contains(type.Name + "." + f.Name)) continue;
                object? v = f.GetValue(b);
                // An array that is set can still have empty slots, so each slot is tested and
                // reported with its index.
                if (v == null) missing.Add($"{b.GameObject.Name}: {type.Name}.{f.Name}");
                else if (v is Array a)
                    for (int i = 0; i < a.Length; i++)
                        if (a.GetValue(i) == null) missing.Add($"{b.GameObject.Name}: {type.Name}.{f.Name}[{i}]");
            }
        }
    }

    [Fact]
    public void There_are_eight_sets_of_ten_molecules_each_with_targets_of_both_signs_and_both_markers()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        Assert.Equal(8, refs.Sets.Length);
        for (int s = 0; s < 8; s++)
        {
            Assert.Equal(10, refs.Sets[s].Count);
            for (int i = 0; i < 10; i++)
            {
                var m = Objects.Instantiate(refs.Sets[s][i], new Vector3(0, 4, 0), Quaternion.Identity);
                string where = $"set {s + 1} entry {i}";
                Assert.Equal("Molecule", m.Tag);
                var jelly = m.GetComponent<Jelly>()!;
                Assert.NotNull(m.GetComponent<HitReaction>());
                // The last entry, index 9, has health 0 in the first seven sets; in the eighth set
                // (s == 7) it has 4 like the rest.
                int expectedHealth = i < 9 || s == 7 ? 4 : 0;
                Assert.True(expectedHealth == jelly.jellyHealth, $"{where}: health {jelly.jellyHealth}");
                // Entry 9 of the eighth set gives "_SP", entry 9 of any other set "_BS", and
                // entries 0 to 8 "_S". The health bar test strips the same three suffixes.
                string suffix = s == 7 && i == 9 ? "_SP" : i == 9 ? "_BS" : "_S";
                Assert.Equal(m.Name + suffix, jelly.molecule!.Name);
                Assert.Same(m.Transform, jelly.molecule.Transform.Parent);

                var colliders = new List<SphereCollider>();
                m.GetComponentsInChildren(colliders);
                int positive = 0, negative = 0;
                foreach (var c in colliders)
                {
                    string tag = c.GameObject.Tag;
                    if (tag != "Positive" && tag != "Negative")
                    {
                        Assert.Equal("Atom", tag);
                        continue;
                    }
                    if (tag == "Positive") positive++; else negative++;
                    Assert.Same(m.Transform, c.Transform.Parent!.Parent); // the hit reaction sits two levels up
                    Assert.Equal(1, CountTagged(c.GameObject, "Collider Visual"));
                    Assert.Equal(1, CountTagged(c.GameObject, "Molecule Target"));
                    // Texts are compared whole, so a "δ+" marker can't pass for the plain "+". The
                    // negative sign is U+2212, not the keyboard hyphen.
                    Assert.Contains(Texts(c.GameObject), t => t == (tag == "Positive" ? "+" : "\u2212"));
                    // A partial charge is marked δ+ or δ−, a formal charge from the file (carbon monoxide's C⁻≡O⁺) ⊕ or ⊖.
                    var atom = SceneMoleculeSource.Sets[s][i].Atoms[int.Parse(string.Concat(c.GameObject.Name.SkipWhile(char.IsAsciiLetter)), System.Globalization.CultureInfo.InvariantCulture)];
                    // The atom's index is what remains of the object's name after its leading
                    // letters, so "C12" reads Atoms[12]. A name without digits would make
                    // int.Parse throw.
                    string marker = atom.FormalCharge != 0 ? (tag == "Positive" ? "\u2295" : "\u2296") : tag == "Positive" ? "\u03B4+" : "\u03B4\u2212";
                    Assert.Contains(Texts(c.GameObject), t => t == marker);
                }
                Assert.True(positive > 0 && negative > 0, $"{where}: {positive} positive and {negative} negative targets");
                Objects.Destroy(m);
            }
        }
    }

    /// <summary>
    /// Counts root itself as well as everything below it, so a tag on the target and another on its
    /// child would give 2.
    /// </summary>
    private static int CountTagged(GameObject root, string tag)
    {
        int n = root.Tag == tag ? 1 : 0;
        for (int i = 0; i < root.Transform.ChildCount; i++) n += CountTagged(root.Transform.GetChild(i).GameObject, tag);
        return n;
    }

    private static List<string> Texts(GameObject root)
    {
        var list = new List<WorldText>();
        root.GetComponentsInChildren(list);
        return list.Select(t => t.Text).ToList();
    }

    [Fact]
    public void Every_molecule_has_a_health_bar_picture_found_by_its_visual_name_at_its_level()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        var bar = refs.LevelManager.GetComponent<MoleculeHealthBar>()!;
        // Indexed by set, so s = 0 is level 1. Indices 6 and 7 share the level 7 pictures.
        var byLevel = new[] { bar.level01Mol, bar.level02Mol, bar.level03Mol, bar.level04Mol, bar.level01Mol.Concat(bar.level03Mol).ToArray(), bar.level02Mol.Concat(bar.level04Mol).ToArray(), bar.level07Mol, bar.level07Mol };
        string[] suffixes = { "_SP", "_S", "_BS" };
        for (int s = 0; s < 8; s++)
        {
            // Levels 5 and 6 draw from the sets of levels 1-4; their own sets are never used.
            if (s is 4 or 5) continue;
            foreach (var template in refs.Sets[s])
            {
                var m = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                string visual = m.GetComponent<Jelly>()!.molecule!.Name;
                // A picture matches only if its name plus one suffix equals the visual's name
                // exactly, so renaming either side alone breaks the pair.
                Assert.Contains(byLevel[s], p => suffixes.Any(x => p.Name + x == visual));
                Objects.Destroy(m);
            }
        }
    }

    [Fact]
    public void The_dodge_markers_lie_35_degrees_along_the_circle_each_side_facing_the_center()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        var player = refs.Rig.Controller;
        Assert.Equal(Vector3.Zero, player.from!.LocalPosition);
        foreach (var (marker, sign) in new[] { (player.to!, 1f), (player.to2!, -1f) })
        {
            var p = marker.Position;
            // Height is left out: the distance is measured on the ground plane, where the circle's
            // radius is 8.
            Assert.Equal(8f, new Vector2(p.X, p.Z).Length(), 3);
            float bearing = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI; // the player's own bearing is 180; the left marker is turned the way running left turns
            // Adding 360 before the remainder turns Atan2's -180 to 180 into 0 to 360. The marker
            // `to` belongs at 215, about x = -4.6, z = -6.6, which Atan2 gives as -145; `to2`
            // belongs at 145, with x = 4.6.
            Assert.Equal(180f + sign * 35f, (bearing + 360f) % 360f, 2);
            var toCenter = Vector3.Normalize(-new Vector3(p.X, 0, p.Z));
            // A dot product of unit vectors above 0.999 allows an error of about 2.5 degrees.
            Assert.True(Vector3.Dot(marker.Forward, toCenter) > 0.999f);
            Assert.Same(refs.Rig.Root.Transform, marker.Parent);
        }
        var spawn = player.spawnPosition!.Transform;
        var toMolecule = Vector3.Normalize(new Vector3(0, 4, 0) - spawn.Position);
        Assert.True(Vector3.Dot(spawn.Forward, toMolecule) > 0.999f);
        Assert.Equal("Player", refs.Rig.Root.Tag);
        Assert.Equal("Player", refs.Rig.Character.Model.Tag);
        Assert.Equal("MainCamera", refs.Rig.CameraObject.Tag);
    }

    [Fact]
    public void The_character_animator_has_every_state_the_player_plays_and_idle_carries_the_idle_behaviour()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        var c = refs.Rig.Character.Animator.Controller!;
        foreach (var s in new[] { "Armature|RunLeft", "Armature|RunRight", "Armature|FlipLeft", "Armature|FlipRight", "Armature|LeftShoot", "Armature|RightShoot", "Idle" })
            Assert.True(c.HasState(s), s);
        var tutorial = refs.Tutorial;
        foreach (var s in new[] { "Proceed2One", "TryAgain", "TPlayerHealthPrompt", "EndGame" }) Assert.True(tutorial.ManagerAnimator.Controller!.HasState(s), s);
        foreach (var s in new[] { "Tutorial", "TutorialEnd" }) Assert.True(tutorial.TutorialAnimator.Controller!.HasState(s), s);
        foreach (var s in new[] { "MovementScale", "DodgeScale", "AttackScale" }) Assert.True(refs.Hud.BottomUi.Controller!.HasState(s), s);
        foreach (var s in new[] { "UIEnter", "PlayerHealthLow", "Base" }) Assert.True(refs.Hud.FunctionsAnimator.Controller!.HasState(s), s);
        Assert.True(refs.Rig.CameraAnimator.Controller!.HasState("MegaTitle"));
        // The names are put together from parts, twelve in all, such as "PositiveClipReloadTwo".
        foreach (var prefix in new[] { "Positive", "Negative" })
        {
            var clip = prefix == "Positive" ? refs.Hud.PositiveClip : refs.Hud.NegativeClip;
            foreach (var n in new[] { "One", "Two", "Three" })
            {
                Assert.True(clip.Controller!.HasState(prefix + "Clip" + n));
                Assert.True(clip.Controller!.HasState(prefix + "ClipReload" + n));
            }
        }
        Assert.Equal(8, refs.Tutorial.Tutorial.prompt.Count);
    }

    [Fact]
    public void A_dodge_lifts_the_character_and_its_collider_clear_of_a_ground_ring_and_into_a_raised_one()
    {
        using var ctx = new GameSceneTestContext();
        var refs = ctx.Load();
        var animator = refs.Rig.Character.Animator;
        animator.Play("Armature|FlipLeft");
        float highestBottom = 0f;
        // The peak frame isn't known beforehand, so the lowest point is sampled after each of 60
        // steps and the highest value kept.
        for (int i = 0; i < 60; i++)
        {
            ctx.Engine.Step();
            var col = refs.Rig.Character.Collider;
            // The capsule's lowest point in world space.
            var center = col.Transform.TransformPoint(col.Center);
            float half = col.Height * 0.5f;
            var up = col.Transform.Up;
            // The capsule's end spheres sit half - Radius from the center along its axis, and only
            // the axis's vertical share moves them up or down. With height 2 and radius 0.5, the
            // bottom is 1 below the center when upright, but 0.5 when a flip lays it flat.
            float bottom = MathF.Min(center.Y - MathF.Abs(up.Y) * (half - col.Radius) - col.Radius, center.Y + MathF.Abs(up.Y) * (half - col.Radius) - col.Radius);
            highestBottom = MathF.Max(highestBottom, bottom);
        }
        // A ground ring made at height 0.5 is at most about 1.2 tall where it meets the player; a raised ring starts near 2.4.
        Assert.True(highestBottom > 1.2f, $"lifted only to {highestBottom}");
        Assert.True(highestBottom + 2f > 2.6f);
    }
}
