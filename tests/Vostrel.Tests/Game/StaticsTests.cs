/*
 * Guards against state leaking from one game host to the next through static members, which are
 * found by reflection over the game's assembly. One test compares a snapshot of the statics taken
 * after an idle host with one taken after a host that played. The other leaves the play scene for
 * the menu and looks for instance members that still point at destroyed components. A new static
 * field in a non-generic class is therefore covered without a change here, unless it is marked
 * with ProcessCacheAttribute.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game;

/// <summary>Every static of the game is back at its start value once a host is gone.</summary>
public sealed class StaticsTests
{
    const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Open generic types have no single value to read, and constants cannot change, so both are
    /// left out. Backing fields of auto-properties stay in: their names start with "&lt;" and the
    /// property's name, not with "&lt;&gt;".
    /// </summary>
    static IEnumerable<FieldInfo> GameStatics() =>
        typeof(GameApp).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(Declared))
            .Where(f => !f.IsLiteral && !f.Name.StartsWith("<>", StringComparison.Ordinal)
                        && f.GetCustomAttribute<ProcessCacheAttribute>() == null);

    /// <summary>What a field holds, as far as a reset must restore it: values, references, and what collections hold.</summary>
    static string Describe(FieldInfo f)
    {
        // The order of the cases below matters. Read-only arrays are compared by their elements
        // and other read-only collections only by count. A reference in a writable field is
        // compared by identity, so a replaced object counts as a change even when its contents are
        // equal.
        var v = f.GetValue(null);
        return v switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            Array a when f.IsInitOnly => "[" + string.Join(",", a.Cast<object?>()) + "]",
            ICollection c when f.IsInitOnly => "count " + c.Count,
            _ when f.IsInitOnly => "readonly",
            _ when v.GetType().IsValueType => v.ToString()!,
            _ => "object " + RuntimeHelpers.GetHashCode(v),
        };
    }

    static Dictionary<string, string> Snapshot() =>
        GameStatics().ToDictionary(f => f.DeclaringType!.FullName + "." + f.Name, Describe);

    [Fact]
    public void No_static_of_the_game_survives_a_host_that_played()
    {
        // A host is started and disposed before the first snapshot, so whatever the first start
        // leaves set for good is already in it and is not reported as a survivor.
        GameDriver.Start().Dispose();
        var start = Snapshot();

        // The block disposes this host before the second snapshot is taken; a snapshot inside it
        // would report the live game's own state.
        using (var d = GameDriver.Start(9))
        {
            d.Drag(GameDriver.Slot(0), 0, 0);
            GamePlayUI.instance!.SettingClick();
            d.Host.RunSeconds(0.5f);
            Setting.instance!.HomeButton();
            d.Host.RunSeconds(1f);
            d.Host.Key(Keys.Back);
            d.Host.RunSeconds(0.5f);
        }
        var after = Snapshot();

        var survivors = start.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}");
        Assert.True(!survivors.Any(), "Statics that outlived the host:\n" + string.Join("\n", survivors));
    }
    /// <summary>Each single-instance class's <c>instance</c>: a static of its own (run-wide objects) or its scene's session's.</summary>
    static IEnumerable<(string name, Func<object?> read)> Singletons()
    {
        // Returns readers rather than values, so a caller sees what each member holds at the
        // moment it asks.
        var types = typeof(GameApp).Assembly.GetTypes().Where(t => !t.IsGenericTypeDefinition).ToList();
        var fields = types.SelectMany(t => t.GetFields(Declared))
            .Where(f => f.Name == "instance" && typeof(Component).IsAssignableFrom(f.FieldType))
            .Select(f => (f.DeclaringType!.Name, (Func<object?>)(() => f.GetValue(null))));
        var properties = types.SelectMany(t => t.GetProperties(Declared))
            .Where(p => p.Name == "instance" && typeof(Component).IsAssignableFrom(p.PropertyType))
            .Select(p => (p.DeclaringType!.Name, (Func<object?>)(() => p.GetValue(null))));
        return fields.Concat(properties).ToList();
    }

    [Fact]
    public void Every_single_instance_lets_go_when_its_object_is_destroyed()
    {
        using var d = GameDriver.Start(9);
        var held = Singletons().Where(s => Component.Alive(s.read() as Component)).Select(s => s.name).ToList();
        // Without this floor the final check could pass on an empty list, for instance if the
        // members were renamed and no longer found.
        Assert.True(held.Count >= 20, "a game scene holds its screens, pools and controller: " + string.Join(", ", held));

        GamePlayUI.instance!.SettingClick();
        d.Host.RunSeconds(0.5f);
        Setting.instance!.HomeButton();
        d.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 3f, "the menu");

        // Null passes, and so does a living component; only a reference to a destroyed one is a
        // failure.
        var dead = Singletons().Where(s => s.read() is Component { IsAlive: false }).Select(s => s.name);
        Assert.Empty(dead);
    }
}
