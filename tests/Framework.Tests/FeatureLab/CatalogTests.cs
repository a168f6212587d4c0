/*
 * Checks the feature catalogue's list against a table with one row per category. The table is the
 * expected result for two tests: its row order and counts fix the list's layout, and its prefixes
 * decide which ids a category may hold. A third test builds the list twice and compares the
 * entries pairwise. Adding, removing or moving an entry therefore means changing its row, and the
 * overall totals where they shift.
 */
using System.Text.RegularExpressions;
using Dyvo.Apps.FeatureLab;
using Dyvo.Tests;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>The catalog's list: categories in order, the kinds each holds, the id rules and the shared functions.</summary>
public class CatalogTests : RuntimeTest
{
    // Per category: toggles, sliders, enumerations, actions, readouts, and the prefixes its ids may carry.
    public static readonly (DYVO_FeatureLabCategory cat, int t, int s, int e, int a, int r, string[] prefixes)[] Table =
    {
        (Assists, 12, 9, 1, 0, 3, Array.Empty<string>()),
        (Engine, 3, 6, 0, 0, 2, new[] { "engine-" }),
        (Drivetrain, 0, 6, 2, 3, 3, new[] { "drivetrain-" }),
        (PhysicsAero, 3, 8, 2, 0, 2, new[] { "phys-" }),
        (DYVO_FeatureLabCategory.Wheels, 1, 6, 0, 2, 0, new[] { "wheels-" }),
        (DYVO_FeatureLabCategory.Camera, 8, 9, 1, 2, 0, new[] { "cam-" }),
        (Lights, 6, 0, 0, 0, 1, new[] { "lights-" }),
        (AudioVfx, 3, 4, 0, 1, 1, new[] { "audio-", "fx-" }),
        (DYVO_FeatureLabCategory.Damage, 3, 1, 1, 7, 6, new[] { "damage-", "fuel-", "world-" }),
        (Systems, 4, 2, 1, 10, 2, null!),   // named by feature: "photo-", "recorder-", "systems-" and single ids
    };

    /// <summary>
    /// Groups of lower-case letters or digits joined by single hyphens: "phys-air-drag" matches,
    /// while "phys--drag", "-drag" and "Phys-drag" do not.
    /// </summary>
    private static readonly Regex IdRule = new("^[a-z0-9]+(-[a-z0-9]+)*$");

    [Fact]
    public void The_list_holds_each_category_in_order_with_its_kinds()
    {
        var entries = DYVO_FeatureLabCatalog.Build();
        var order = entries.Select(e => e.category).Distinct().ToList();
        // Distinct keeps the order of first appearance, so this alone would accept a category that
        // resumes further down; the loop below rules that out.
        Assert.Equal(Table.Select(r => r.cat), order);
        // A category's entries stand together: the category never goes back down along the list.
        for (int i = 1; i < entries.Count; i++) Assert.True(entries[i].category >= entries[i - 1].category, entries[i].id);
        foreach (var row in Table)
        {
            var of = entries.Where(e => e.category == row.cat).ToList();
            Assert.Equal((row.cat, row.t, row.s, row.e, row.a, row.r), (row.cat,
                of.Count(e => e is DYVO_FeatureLabToggle), of.Count(e => e is DYVO_FeatureLabSlider), of.Count(e => e is DYVO_FeatureLabEnum),
                of.Count(e => e is DYVO_FeatureLabAction), of.Count(e => e is DYVO_FeatureLabReadout)));
        }
        // The table's columns add up to these totals: 43 + 51 + 8 + 25 + 20 = 147. An entry of
        // some other kind would slip past the row counts but raise this one.
        Assert.Equal(147, entries.Count);
        Assert.Equal((43, 51, 8, 25, 20), (entries.Count(e => e is DYVO_FeatureLabToggle), entries.Count(e => e is DYVO_FeatureLabSlider),
            entries.Count(e => e is DYVO_FeatureLabEnum), entries.Count(e => e is DYVO_FeatureLabAction), entries.Count(e => e is DYVO_FeatureLabReadout)));
    }

    [Fact]
    public void Ids_are_unique_hyphenated_lower_case_and_carry_their_category_prefix()
    {
        var entries = DYVO_FeatureLabCatalog.Build();
        Assert.Equal(entries.Count, entries.Select(e => e.id).Distinct().Count());
        // Rows with null prefixes are left out because SelectMany cannot flatten a null; an empty
        // array just adds nothing.
        var allPrefixes = Table.Where(r => r.prefixes is not null).SelectMany(r => r.prefixes).ToArray();
        foreach (var e in entries)
        {
            Assert.Matches(IdRule, e.id);
            var prefixes = Table.Single(r => r.cat == e.category).prefixes;
            // Null leaves the ids unchecked, and an empty array forbids the prefixes of the other
            // categories. Otherwise one match is enough, so a Damage entry may start with "fuel-".
            if (prefixes is null) { }
            else if (prefixes.Length == 0) Assert.DoesNotContain(allPrefixes, p => e.id.StartsWith(p, StringComparison.Ordinal));
            else Assert.Contains(prefixes, p => e.id.StartsWith(p, StringComparison.Ordinal));
            Assert.False(string.IsNullOrEmpty(e.name), e.id);
            Assert.False(string.IsNullOrEmpty(e.description), e.id);
        }
    }

    [Fact]
    public void A_second_build_makes_new_entries_that_share_the_first_ones_functions()
    {
        var first = DYVO_FeatureLabCatalog.Build();
        var second = DYVO_FeatureLabCatalog.Build();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Entries are paired by index, so both builds must list them in the same order. The
            // entry objects must differ while their delegates are the same instances; a null on
            // both sides also counts as the same.
            Assert.NotSame(first[i], second[i]);
            Assert.Same(first[i].availability, second[i].availability);
            Assert.Same(first[i].snapshot, second[i].snapshot);
            Delegate a = Function(first[i]), b = Function(second[i]);
            Assert.Same(a, b);
        }
    }

    /// <summary>
    /// One delegate stands for each kind: the setter where a value is written, otherwise invoke or
    /// read. The setters take different value types, hence the common return type Delegate. A new
    /// kind needs its own arm, or the throw names the entry's id.
    /// </summary>
    private static Delegate Function(DYVO_FeatureLabEntry e) => e switch
    {
        DYVO_FeatureLabToggle t => t.set,
        DYVO_FeatureLabSlider s => s.set,
        DYVO_FeatureLabEnum n => n.set,
        DYVO_FeatureLabAction a => a.invoke,
        DYVO_FeatureLabReadout r => r.read,
        _ => throw new InvalidOperationException(e.id),
    };
}
