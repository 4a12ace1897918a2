using Brightvale.Engine.Scenes;
using Brightvale.Game.Bosses;
using Brightvale.Game.Enemies;
using Brightvale.Game.Stage.Hazards;

namespace Brightvale.Game.Player;

/// <summary>
/// Which enemy or hazard a collider belongs to, found from the collider object's name. Templates of the
/// enemies and hazards name their collider objects to match these rows.
/// </summary>
public static class ShotHitTable
{
    public enum HitKind { MultiHit, OneHit }

    /// <summary>How to get from the collider's object to the object that carries the component.</summary>
    public enum Where { Own, Parent, Grandparent, ThirdAncestor, NearestAncestor, GrandparentOfNearestAncestor }

    /// <summary>A row: the component's type (it or a type derived from it is hit), where it sits and how it takes the hit.</summary>
    public sealed record Row(Type Component, Where Where, HitKind Kind, string[]? AncestorNames = null, int MaxLevels = 0);

    static readonly Dictionary<string, Row> rows = Build();

    static Dictionary<string, Row> Build()
    {
        var d = new Dictionary<string, Row>(StringComparer.Ordinal);
        void Add(Row row, params string[] names) { foreach (var n in names) d.Add(n, row); }

        Add(Multi<EnemyB01>(Where.Own), "EnemyB01_Lv1", "EnemyB01_Lv2", "EnemyB01_Lv3");
        Add(Multi<EnemyC01>(Where.Own), "EnemyC01");
        Add(Multi<EnemyT02Bone>(Where.Own), "EnemyT02_01");
        Add(Multi<AsteroidL>(Where.Own), "AsteroidL", "AsteroidL(Clone)");
        Add(Multi<Bone>(Where.Own), "BoneA", "BoneB", "BoneC", "BoneD");
        Add(Multi<AsteroidLSub>(Where.Parent), "AsteroidS");
        Add(Multi<AsteroidSSub>(Where.Parent), "AsteroidS2");
        Add(Multi<EnemyB02>(Where.Parent), "EnemyB02");
        Add(Multi<EnemyB03>(Where.Parent), "EnemyB03");
        Add(Multi<EnemyS03>(Where.Parent), "EnemyS03");
        Add(Multi<EnemyT01B2>(Where.Parent), "EnemyT01B2");
        Add(Multi<EnemyW01>(Where.Parent), "EnemyW01");
        Add(Multi<EnemyS01>(Where.Grandparent), "EnemyS01");
        Add(Multi<EnemyS02>(Where.Grandparent), "EnemyS02");
        Add(Multi<EnemyT01A>(Where.Grandparent), "EnemyT01A");
        Add(Multi<EnemyT02>(Where.ThirdAncestor), "EnemyT02_00");
        Add(Multi<EnemyEye00>(Where.NearestAncestor, ["EnemyEye00"], 12), "EnemyEye00Body");
        Add(Multi<EnemyT01B1>(Where.NearestAncestor, ["EnemyT01B1_Lv1(Clone)", "EnemyT01B1_Lv2(Clone)", "EnemyT01B1_Lv3(Clone)"], 10),
            "EnemyT01B1Col");
        Add(Multi<EnemyW02>(Where.GrandparentOfNearestAncestor, ["EnemyW02"], 9), "EnemyW02Col");

        Add(One<EnemyF02>(Where.Own), "EnemyF02", "EnemyF02(Clone)");
        Add(One<EnemyF04>(Where.Own), "EnemyF04_B01", "EnemyF04_B02", "EnemyF04_B03",
            "EnemyF04_B01(Clone)", "EnemyF04_B02(Clone)", "EnemyF04_B03(Clone)");
        Add(One<EnemyF05>(Where.Own), "EnemyF05", "EnemyF05(Clone)");
        Add(One<EnemyF06>(Where.Own), "EnemyF06", "EnemyF06(Clone)");
        Add(One<EnemyEye01>(Where.Own), "EnemyEye01", "EnemyEye01(Clone)");
        Add(One<EnemyF01>(Where.Parent), "EnemyF01", "EnemyF01(Clone)");
        Add(One<EnemyF03>(Where.Parent), "EnemyF03", "EnemyF03(Clone)");
        Add(One<EnemyF01Tutorial>(Where.Parent), "EnemyF01Tutorial", "EnemyF01Tutorial(Clone)");
        return d;
    }

    // The constraint keeps a row's kind true to its class: a multi-hit row names a DamageCheck taker.
    internal static Row Multi<T>(Where w, string[]? ancestors = null, int maxLevels = 0) where T : Component, IMultiHitTarget
        => new(typeof(T), w, HitKind.MultiHit, ancestors, maxLevels);

    internal static Row One<T>(Where w) where T : Component, IOneHitTarget => new(typeof(T), w, HitKind.OneHit);

    /// <summary>
    /// Rows of an enemy that the game assembly does not hold (the tests' scratch enemy that the recipe
    /// "A new enemy" is checked on); the game's own rows are all above. A name that has a row is refused.
    /// </summary>
    internal static void AddRows(Row row, params string[] names)
    {
        foreach (var n in names) rows.Add(n, row);
    }

    public static IReadOnlyDictionary<string, Row> Rows => rows;

    /// <summary>The row for a collider object's name (whole name, case included), or none.</summary>
    public static Row? Lookup(string colliderObjectName) => rows.GetValueOrDefault(colliderObjectName);

    /// <summary>A successful lookup: the component to call and how.</summary>
    public readonly record struct Hit(HitKind Kind, IMultiHitTarget? Multi, IOneHitTarget? One);

    public const string EnemyTag = "Enemy";
    const string NoTag = "Untagged";

    /// <summary>
    /// What a player's shot touched, from the collider's object: one tagged "Enemy" is looked up by its
    /// name; an untagged one too, and counts when the object its row leads to bears the tag (a template
    /// that tags only its root and hangs its colliders below). Any other tag ("Map" is ground) is no enemy.
    /// </summary>
    public static bool TryResolveContact(SceneObject colliderObject, out Hit hit)
    {
        hit = default;
        if (colliderObject.CompareTag(EnemyTag)) return TryResolve(colliderObject, out hit);
        return colliderObject.CompareTag(NoTag) && TryResolve(colliderObject, out hit, holderTag: EnemyTag);
    }

    /// <summary>
    /// Finds what a collider object belongs to. False when the name has no row, an ancestor search
    /// gives up, the component is not where its row says, or its object lacks <paramref name="holderTag"/>
    /// when one is asked for; the contact then counts for nothing.
    /// </summary>
    public static bool TryResolve(SceneObject colliderObject, out Hit hit, string? holderTag = null)
    {
        hit = default;
        var row = Lookup(colliderObject.Name);
        if (row is null) return false;
        var holder = Locate(colliderObject.Transform, row);
        if (holder is null) return false;
        if (holderTag is not null && !holder.SceneObject.CompareTag(holderTag)) return false;
        var component = FindOfType(holder.SceneObject, row.Component);
        if (component is null) return false;
        if (row.Kind == HitKind.MultiHit)
        {
            if (component is not IMultiHitTarget m) return false;
            hit = new Hit(HitKind.MultiHit, m, null);
        }
        else
        {
            if (component is not IOneHitTarget o) return false;
            hit = new Hit(HitKind.OneHit, null, o);
        }
        return true;
    }

    static Transform? Locate(Transform t, Row row) => row.Where switch
    {
        Where.Own => t,
        Where.Parent => t.Ancestor(1),
        Where.Grandparent => t.Ancestor(2),
        Where.ThirdAncestor => t.Ancestor(3),
        Where.NearestAncestor => NearestAncestor(t, row.AncestorNames!, row.MaxLevels),
        Where.GrandparentOfNearestAncestor => EngineObject.Alive(NearestAncestor(t, row.AncestorNames!, row.MaxLevels))?.Ancestor(2),
        _ => null,
    };

    /// <summary>Goes up one level at a time, at most <paramref name="maxLevels"/> levels, to the first ancestor bearing one of the names.</summary>
    static Transform? NearestAncestor(Transform t, string[] names, int maxLevels)
    {
        var p = t.Parent;
        for (int level = 1; level <= maxLevels && p is not null; level++, p = p.Parent)
            if (Array.IndexOf(names, p.SceneObject.Name) >= 0) return p;
        return null;
    }

    static Component? FindOfType(SceneObject o, Type type)
    {
        foreach (var c in o.Components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }
}
