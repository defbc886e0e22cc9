/*
 * Inspects a scene that has already been built and gathers faults as text instead of throwing at
 * the first one. Check collects the objects in the scene, then follows the fields of their
 * components by reflection to find the detached objects they hold as templates. Both sets go to
 * the animation check and the templates alone to the removal check, after which the active scene's
 * name picks the remaining checks. The methods share one problems list, which they only append to,
 * so a null that one check passes over is often reported by another. The battle checks look
 * objects up by name, type or field, so renaming a scene object or a reflected field in the game
 * means changing the strings here too.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Tools;

/// <summary>
/// Checks a built scene's content the way the game will lean on it: every animation event has a
/// receiver, every name the code looks up is there, every template is out of the scene, and the
/// price, level and reward tables are in order. Returns the problems found, one line each, so a
/// test can show a planted fault being caught as well as a clean scene passing.
/// </summary>
public static class ContentLint
{
    /// <summary>The catalogue's entries that are points in the scene rather than templates.</summary>
    public static readonly IReadOnlyList<string> CatalogueAnchors = [nameof(GameConstants.coinPlace), nameof(GameConstants.gemPlace)];

    /// <summary>
    /// Live objects must be gathered before templates, because the template search starts from
    /// their components. A scene name with no case below yields a problem of its own, so a scene
    /// added later cannot pass merely because nothing looked at it.
    /// </summary>
    public static List<string> Check(SceneRuntime runtime)
    {
        var problems = new List<string>();
        var live = LiveObjects(runtime);
        var templates = Templates(live);
        CheckAnimationEvents(live, templates, problems);
        CheckTemplatesInert(templates, problems);
        switch (runtime.ActiveSceneName)
        {
            case GameScenes.Loading:
                CheckLoadingNames(runtime, problems);
                break;
            case GameScenes.Battle:
                CheckBattleNames(runtime, problems);
                CheckCatalogue(runtime, problems);
                CheckPrices(runtime, problems);
                CheckTutorial(runtime, problems);
                break;
            default:
                problems.Add($"no content checks for scene \"{runtime.ActiveSceneName}\"");
                break;
        }
        return problems;
    }

    // ----- what is in the scene, and the templates its components hold -----

    private static List<SceneObject> LiveObjects(SceneRuntime runtime)
    {
        var all = new List<SceneObject>();
        // Only the roots are tested for removal; below a root, whatever Walk visits is taken.
        // Persistent roots come first, so their paths also come first in the reports.
        foreach (var r in runtime.PersistentRoots) if (!r.IsRemoved) r.Walk(all.Add);
        foreach (var r in runtime.Roots) if (!r.IsRemoved) r.Walk(all.Add);
        return all;
    }

    /// <summary>Every detached object a component of the scene (or of another template) holds, by where it is held.</summary>
    private static Dictionary<SceneObject, string> Templates(List<SceneObject> live)
    {
        // Keys are compared by reference, so two templates with the same name stay separate
        // entries. The value records the first place found holding the object and ends up in the
        // messages as the "held by" part.
        var found = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<SceneObject>(live);
        var seenHolders = new HashSet<SceneObject>(live, ReferenceEqualityComparer.Instance);
        while (queue.Count > 0)
        {
            var holder = queue.Dequeue();
            foreach (var c in holder.Components)
            {
                foreach (var (where, o) in HeldObjects(c))
                {
                    // Objects in the scene are covered by the live list, and an object already
                    // found keeps its first holder. Since live objects are dropped here, the
                    // returned map holds detached objects only.
                    if (o.IsLive || found.ContainsKey(o)) continue;
                    // The tutorial removes its own object once it is over (or never needed); the
                    // buttons still hold it for the back key, which then finds it gone.
                    if (o.IsRemoved && o.Name == MergeKeep.Game.Tutorial.TutorialManager.ObjectName) continue;
                    found[o] = $"{c.GetType().Name}.{where} on {PathOf(holder)}";
                    // The components anywhere inside a template may hold further templates, so its
                    // whole subtree joins the queue. seenHolders lets each object in once, which
                    // is what ends the search: if A holds B and B holds A, each is queued a single
                    // time and the queue then runs dry.
                    o.Walk(t =>
                    {
                        if (seenHolders.Add(t)) queue.Enqueue(t);
                    });
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Reads fields, not properties, of the component's runtime type. Reflection returns inherited
    /// public and protected fields but not private ones declared in a base class, so a template
    /// held only in such a private field does not show up through a derived component.
    /// </summary>
    private static IEnumerable<(string Where, SceneObject Object)> HeldObjects(Component c)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(c);
            foreach (var o in ObjectsIn(value, f.Name, depth: 0)) yield return o;
        }
    }

    /// <summary>
    /// Unpacks one field value into the scene objects inside it, extending the path text as it
    /// descends. For a field players holding records with a field units, the second level of the
    /// first record is named players[0].units[1].
    /// </summary>
    private static IEnumerable<(string, SceneObject)> ObjectsIn(object? value, string where, int depth)
    {
        switch (value)
        {
            // This case has to stand before the IEnumerable one, because a string is itself
            // enumerable and would be walked character by character. References to other
            // components are not followed.
            case null or string or Component:
                yield break;
            case SceneObject o:
                yield return (where, o);
                yield break;
            // Items keep the depth of their list, so nesting lists costs nothing against the limit
            // below. A null item yields nothing but still uses up an index, which keeps the
            // reported position equal to the real one. Dictionary entries arrive as key-value
            // structs and stop at the value type test further down.
            case IEnumerable list:
                var i = 0;
                foreach (var item in list)
                {
                    foreach (var o in ObjectsIn(item, where + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth)) yield return o;
                    i++;
                }
                yield break;
        }
        // The catalogue's own records (a unit type's list of levels, say) hold templates too.
        var type = value.GetType();
        // Only the game's own classes are opened, to two levels: a record in a component's field
        // is at depth 0, a record inside that at depth 1, and one inside that at depth 2 is
        // refused. The limit also stops records that refer back to each other from recursing
        // without end.
        if (depth > 1 || type.IsValueType || type.Namespace?.StartsWith("MergeKeep.Game", StringComparison.Ordinal) != true) yield break;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var o in ObjectsIn(f.GetValue(value), where + "." + f.Name, depth + 1)) yield return o;
    }

    /// <summary>
    /// Builds the path from the root down, for example Canvas/ShopPanel/CloseButton for a button
    /// two levels below a root named Canvas.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    // ----- animation events -----

    private static void CheckAnimationEvents(List<SceneObject> live, Dictionary<SceneObject, string> templates, List<string> problems)
    {
        // One missing receiver would otherwise be repeated for every object that shares the
        // controller. The key is the first component type that is not an Animator (null if there
        // is none), the function name and the controller; the clip is not part of it, so two clips
        // of one controller that call the same missing function give one line.
        var reported = new HashSet<(Type?, string, AnimatorController)>();
        void Check(SceneObject o, string where)
        {
            foreach (var c in o.Components)
            {
                // An Animator without a controller has no clips to play, so it is passed over
                // without a problem.
                if (c is not Animator { Controller: { } controller } animator) continue;
                foreach (var state in controller.States)
                {
                    foreach (var e in state.Clip.Events)
                    {
                        if (animator.HasReceiver(e.Function)) continue;
                        if (!reported.Add((o.Components.FirstOrDefault(x => x is not Animator)?.GetType(), e.Function, controller))) continue;
                        problems.Add($"animation event \"{e.Function}\" of clip {state.Clip.Name} has no receiver on {where} (components: {string.Join(", ", o.Components.Select(x => x.GetType().Name))})");
                    }
                }
            }
        }
        // Live objects go first, so when a live object and a template share the same fault, the
        // report carries the live object's path and the template's repeat is dropped by the
        // reported set.
        foreach (var o in live) Check(o, PathOf(o));
        foreach (var (t, heldBy) in templates) t.Walk(o => Check(o, $"template {PathOf(o)} (held by {heldBy})"));
    }

    // ----- templates -----

    private static void CheckTemplatesInert(Dictionary<SceneObject, string> templates, List<string> problems)
    {
        // Tests for removal alone, since Templates has already left out whatever is live. A
        // catalogue template that is live in the scene is caught by CheckCatalogue instead, which
        // reads the catalogue's fields directly.
        foreach (var (t, heldBy) in templates)
        {
            t.Walk(o =>
            {
                if (o.IsRemoved) problems.Add($"template {PathOf(o)} (held by {heldBy}) has been removed");
            });
        }
    }

    // ----- names the game looks up -----

    private static void CheckLoadingNames(SceneRuntime runtime, List<string> problems)
    {
        // The battle scene's guard and the start-up look for these by name.
        foreach (var name in new[] { "DataManager", "ServerManager" })
            if (runtime.Find(name) == null) problems.Add($"the loading scene has no object \"{name}\"");
    }

    /// <summary>
    /// The UI registry is needed by nearly everything here, so without it the method stops after
    /// one problem instead of listing each lookup that would fail in turn. Checks placed after an
    /// early return do not run when that return is taken.
    /// </summary>
    private static void CheckBattleNames(SceneRuntime runtime, List<string> problems)
    {
        if (runtime.Find(MusicHandler.ObjectName) == null) problems.Add($"the battle scene has no music object \"{MusicHandler.ObjectName}\"");
        var gui = runtime.FindFirst<InGameGuiManager>();
        if (gui == null)
        {
            problems.Add("the battle scene has no UI registry");
            return;
        }
        foreach (var f in typeof(InGameGuiManager).GetFields())
        {
            switch (f.GetValue(gui))
            {
                case SceneObject o when !o.IsLive:
                    problems.Add($"UI registry entry {f.Name} is bound to {o.Name}, which is not in the scene");
                    break;
                // A null value has no runtime type to match on, so the field's declared type
                // decides whether it should have been bound. Null fields of other types are
                // ignored.
                case null when f.FieldType == typeof(SceneObject) || f.FieldType == typeof(List<SceneObject>):
                    problems.Add($"UI registry entry {f.Name} is not bound");
                    break;
                case List<SceneObject> list:
                    foreach (var o in list)
                        if (o is not { IsLive: true }) problems.Add($"UI registry list {f.Name} holds an object that is not in the scene");
                    break;
            }
        }
        CheckServerFeatureNames(runtime, gui, problems);
        CheckHomeNames(gui, problems);
        var canvas = gui.canvas;
        // An unbound or detached canvas has already been reported by the registry loop above, and
        // the name checks below would only repeat that as a string of missing children.
        if (canvas is not { IsLive: true }) return;
        // Holds the names of direct children only, compared exactly and with case, so a group
        // moved one level deeper no longer counts as a group of the UI root.
        var children = new HashSet<string>(canvas.Children.Select(c => c.Name), StringComparer.Ordinal);
        foreach (var slide in HudSlides.All)
        {
            if (!children.Contains(slide.Name)) problems.Add($"HUD slide {slide.Name} names no group of the UI root");
            if (!children.Contains(slide.StartedWith)) problems.Add($"HUD slide {slide.Name} is started with \"{slide.StartedWith}\", no group of the UI root");
        }
        // The shop's gem and coin sections keep their old panel names but live inside the shop's list,
        // which the stage end leaves hidden as a whole.
        var shopSections = new[] { "BuyCoinPanel", "BuyGemPanel" };
        // The names come by reflection from GameManager's private static field StageCompleteKeeps.
        // Renaming that field, or changing its type from a string array, still compiles but makes
        // this call throw.
        foreach (var name in StageEndKeepsHidden())
        {
            if (children.Contains(name)) continue;
            if (Array.IndexOf(shopSections, name) >= 0 && canvas.Find("ShopPanel")?.FindDeep(name) != null) continue;
            problems.Add($"the panel \"{name}\" kept hidden at the end of a stage is no child of the UI root");
        }
        var manager = runtime.FindFirst<GameManager>();
        var tiles = manager?.groundTiles;
        // The pit must be the last child by order, not just present. A missing GameManager or an
        // unset tile root ends up in the same problem, because tiles is then null.
        if (tiles == null || tiles.ChildCount == 0 || tiles.GetChild(tiles.ChildCount - 1).Name != "Pit")
            problems.Add("the ground tiles do not end with the pit");
    }

    /// <summary>The leaderboard, gift-code and gem-pack names: the managers, the gift group in the shop, the row cards' texts, the buttons they hook into.</summary>
    private static void CheckServerFeatureNames(SceneRuntime runtime, InGameGuiManager gui, List<string> problems)
    {
        if (runtime.FindFirst<MergeKeep.Game.Data.LeaderBoardManager>() == null) problems.Add("the battle scene has no LeaderBoardManager");
        if (runtime.FindFirst<MergeKeep.Game.Data.PurchaseManager>() == null) problems.Add("the battle scene has no PurchaseManager");
        // Each step may yield null, so a missing panel, a missing group and a group without its
        // component all give the same single problem, and the group's inner parts are then not
        // looked at.
        var gift = gui.shopPanel?.FindDeep(ServerFeatures.GiftGroupName)?.GetComponent<MergeKeep.Game.Data.GiftCodeManager>();
        if (gift == null) problems.Add($"the shop panel has no gift-code group \"{ServerFeatures.GiftGroupName}\"");
        else
        {
            // The pattern also fails on null, so an unset field and a removed one share a message.
            // spawnPos has the stricter rule of being live in the scene.
            if (gift.inputField is not { IsRemoved: false }) problems.Add("the gift-code group has no input field");
            if (gift.spawnPos is not { IsLive: true }) problems.Add("the gift-code group has no spawnPos in the scene");
            if (gift.GameObject.FindDeep(ServerFeatures.GiftSubmitName)?.GetComponent<UIButton>() == null) problems.Add("the gift-code group has no submit button");
        }
        foreach (var button in new[] { "LeaderBoardButton", "ShopButton" })
            if (gui.canvas?.FindDeep(button)?.GetComponent<UIButton>() == null) problems.Add($"no button \"{button}\" to open its panel");
        // The pack is found through its price text, and the button is expected on that text's
        // direct parent. Putting another object between the two makes this report a fault.
        foreach (var pack in MergeKeep.Game.Data.GemPacks.All)
            if (pack.PriceText(gui)?.Parent?.GetComponent<UIButton>() == null) problems.Add($"the card of gem pack {pack.Sku} is no button");
        var c = runtime.FindFirst<GameConstants>();
        // Returns without a word because CheckCatalogue, which runs later in the same pass,
        // reports the missing catalogue.
        if (c == null) return;
        foreach (var (name, card) in new[] { ("leaderBoardCard", c.leaderBoardCard), ("leaderboardTopRanksCard", c.leaderboardTopRanksCard), ("leaderBoardNearMeRanksCard", c.leaderBoardNearMeRanksCard) })
            foreach (var child in new[] { MergeKeep.Game.Data.LeaderBoardRow.NameChild, MergeKeep.Game.Data.LeaderBoardRow.RankChild, MergeKeep.Game.Data.LeaderBoardRow.StageChild })
                if (card?.Find(child)?.GetComponent<UIText>() == null) problems.Add($"the row card {name} has no text \"{child}\"");
    }

    /// <summary>
    /// The home screen: every panel's close button, the buttons each panel answers with, the shop's
    /// list with its glide and touch area, the name field's limit, and the panels' texts shaping themselves.
    /// </summary>
    private static void CheckHomeNames(InGameGuiManager gui, List<string> problems)
    {
        var panels = new (string Entry, SceneObject? Panel)[]
        {
            ("leaderBoardPanel", gui.leaderBoardPanel), ("shopPanel", gui.shopPanel), ("settingsPanel", gui.settingsPanel),
            ("creditsPanel", gui.creditsPanel), ("confirmGoToShopPanel", gui.confirmGoToShopPanel), ("editNamePanel", gui.editNamePanel),
            ("missionsPanel", gui.missionsPanel), ("purchaseButtonPanel", gui.purchaseButtonPanel), ("exitConfirmPanel", gui.exitConfirmPanel),
        };
        // The button must sit at exactly Box/CloseButton under the panel, unlike the buttons
        // below, which may be at any depth. Null panels are skipped here and in the loops that
        // follow, as unbound registry entries are reported by CheckBattleNames.
        foreach (var (entry, panel) in panels)
            if (panel != null && panel.Find("Box/CloseButton")?.GetComponent<UIButton>() == null) problems.Add($"the panel {entry} has no close button");

        var buttons = new (SceneObject? Panel, string Name)[]
        {
            (gui.settingsPanel, BattlePanels.EditNameButtonName), (gui.settingsPanel, BattlePanels.CreditsButtonName),
            (gui.editNamePanel, BattlePanels.NameDoneButtonName),
            (gui.exitConfirmPanel, BattlePanels.ExitYesName), (gui.exitConfirmPanel, BattlePanels.ExitNoName),
            (gui.confirmGoToShopPanel, BattlePanels.GoToShopYesName), (gui.confirmGoToShopPanel, BattlePanels.GoToShopNoName),
            (gui.shopPanel, ShopPanel.GemsTabName), (gui.shopPanel, ShopPanel.CoinsTabName),
            (gui.shopPanel, "Buy200Coin"), (gui.shopPanel, "Buy2000Coin"), (gui.shopPanel, "Buy20000Coin"),
        };
        // The link buttons all belong to the settings panel, so they are paired with it and go
        // through the same test as the rest.
        var all = buttons.Concat(BattlePanels.LinkButtonNames.Select(n => ((SceneObject?)gui.settingsPanel, n)));
        foreach (var (panel, name) in all)
            if (panel != null && panel.FindDeep(name)?.GetComponent<UIButton>() == null) problems.Add($"the panel {panel.Name} has no button \"{name}\"");

        var scroll = gui.shopPanel?.FindDeep(ShopPanel.ScrollName);
        var view = scroll?.GetComponent<UIScrollView>();
        if (view?.Content == null) problems.Add($"the shop has no scrolling list \"{ShopPanel.ScrollName}\" with its content");
        if (scroll?.GetComponent<ShopTouchDetector>() == null) problems.Add("the shop's list has no touch detector");
        var glide = gui.shopPanel?.GetComponentInChildren<ShopVisualHandler>(true);
        // With no list at all, view is null, and a glide whose scrollView is also null compares
        // equal and adds nothing; the missing list itself was reported just above.
        if (glide == null || glide.scrollView != view) problems.Add("the shop's glide is not bound to its list");
        foreach (var (name, section) in new[] { ("buyGemPanel", gui.buyGemPanel), ("buyCoinPanel", gui.buyCoinPanel) })
            if (section != null && view?.Content != null && section.Parent != view.Content) problems.Add($"the shop section {name} is not in the shop's list");

        // The pattern asks for exactly MaxNameLength, so a shorter limit is reported as well as a
        // longer one or a missing field. It compiles only while MaxNameLength is a constant.
        if (gui.namePanel?.GetComponent<UIInputField>() is not { CharacterLimit: ButtonManager.MaxNameLength })
            problems.Add($"the name field takes no input or not at most {ButtonManager.MaxNameLength} characters");

        // The missions panel's counters are shaped by their manager as it writes them; every other
        // panel's texts shape themselves.
        foreach (var (entry, panel) in panels)
        {
            if (panel == null || entry == "missionsPanel") continue;
            panel.Walk(o =>
            {
                var t = o.GetComponent<UIText>();
                if (t != null && !t.ShapesItself) problems.Add($"the text {PathOf(o)} does not shape itself");
            });
        }
    }

    /// <summary>The panel names the controller leaves hidden when it shows the HUD again.</summary>
    public static IReadOnlyList<string> StageEndKeepsHidden() =>
        (string[])typeof(GameManager).GetField("StageCompleteKeeps", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;

    // ----- the catalogue: templates, levels, rewards -----

    private static void CheckCatalogue(SceneRuntime runtime, List<string> problems)
    {
        // Positions carry meaning in the catalogue: the index in players is the numeric value of
        // the UnitTypes entry, and index k in a list of levels is level k + 1. The checks below
        // compare what each template says of itself with where it stands.
        var c = runtime.FindFirst<GameConstants>();
        if (c == null)
        {
            problems.Add("the battle scene has no catalogue");
            return;
        }
        foreach (var f in typeof(GameConstants).GetFields())
        {
            if (f.FieldType != typeof(SceneObject)) continue;
            var o = (SceneObject?)f.GetValue(c);
            // Every entry must be set, but the two kinds follow opposite rules: an anchor has to
            // be live in the scene and a template must not be.
            var anchor = CatalogueAnchors.Contains(f.Name);
            if (o == null) problems.Add($"catalogue entry {f.Name} is not set");
            else if (anchor && !o.IsLive) problems.Add($"catalogue anchor {f.Name} is not in the scene");
            else if (!anchor && o.IsLive) problems.Add($"catalogue template {f.Name} is live in the scene: it would wake, step and be hit like a real object");
        }

        var types = Enum.GetValues<UnitTypes>();
        if (c.players.Count != types.Length) problems.Add($"the unit catalogue has {c.players.Count} entries for {types.Length} unit types");
        for (var t = 0; t < c.players.Count; t++)
        {
            var levels = c.players[t].units;
            // Starts afresh for each unit type. An entry that is no unit is skipped without
            // touching it, so if level 2 is broken, level 3 is compared with level 1. Equal health
            // or attack passes; a drop in either one is reported.
            UnitBase? previous = null;
            for (var k = 0; k < levels.Count; k++)
            {
                var where = $"unit catalogue entry {t} ({(UnitTypes)t}) level {k + 1}";
                var unit = levels[k]?.GetComponent<UnitBase>();
                if (unit == null) { problems.Add($"{where} is no unit template"); continue; }
                if ((int)unit.type != t) problems.Add($"{where} is a {unit.type}");
                if (unit.level != k + 1) problems.Add($"{where} says it is level {unit.level}");
                if (unit.baseHealth <= 0) problems.Add($"{where} has no health");
                if (previous != null && (unit.baseHealth < previous.baseHealth || unit.attackPower < previous.attackPower))
                    problems.Add($"{where} is weaker than the level below it");
                previous = unit;
            }
        }

        if (c.enemies.Count == 0 || c.enemies[0].units.Count == 0) problems.Add("the enemy catalogue is empty");
        // Must come before the loop, which tests each enemy's reward against this set. The call
        // also adds the faults of the coin templates themselves.
        var coins = CoinDenominations(c, problems);
        for (var e = 0; e < c.enemies.Count; e++)
        {
            var levels = c.enemies[e].units;
            for (var k = 0; k < levels.Count; k++)
            {
                var where = $"enemy catalogue entry {e} level {k + 1}";
                var enemy = levels[k]?.GetComponent<EnemyBase>();
                if (enemy == null) { problems.Add($"{where} is no enemy template"); continue; }
                if (enemy.level != k + 1) problems.Add($"{where} says it is level {enemy.level}");
                if (enemy.baseHealth <= 0) problems.Add($"{where} has no health");
                if (!coins.Contains(enemy.reward)) problems.Add($"{where} rewards {enemy.reward}, for which there is no coin");
            }
        }

        var table = c.EnemyLevelsList;
        // The length must match exactly, and the values may stay level but not fall: 3, 3, 2 gives
        // one problem, for entry 2. Entries are numbered from 0 here, unlike the levels above.
        if (table.Count != 79) problems.Add($"the enemy level table has {table.Count} entries, not 79");
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i] < 0) problems.Add($"enemy level table entry {i} is negative");
            if (i > 0 && table[i] < table[i - 1]) problems.Add($"enemy level table entry {i} ({table[i]}) is below the one before ({table[i - 1]})");
        }
    }

    /// <summary>The field coins by value; each coinN template must carry a coin worth N.</summary>
    private static HashSet<int> CoinDenominations(GameConstants c, List<string> problems)
    {
        var values = new HashSet<int>();
        foreach (var f in typeof(GameConstants).GetFields())
        {
            if (f.FieldType != typeof(SceneObject) || !f.Name.StartsWith("coin", StringComparison.Ordinal)) continue;
            // The digits after the four letters of "coin" are the expected worth: coin500 parses
            // to 500, while coinPlace leaves "Place", fails to parse and is skipped.
            // NumberStyles.None accepts digits only, with no sign or spaces. A coin whose value
            // differs from its name is not added to the set, so enemies rewarding that amount are
            // reported too.
            if (!int.TryParse(f.Name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var worth)) continue;
            var coin = ((SceneObject?)f.GetValue(c))?.GetComponent<SoftCurrency>();
            if (coin == null) problems.Add($"catalogue entry {f.Name} is no coin");
            else if (coin.value != worth) problems.Add($"catalogue entry {f.Name} is worth {coin.value}");
            else if (worth != 20000) values.Add(worth); // the 20000 piece is never dropped
        }
        // The reward pickups are given their value by whoever pays with them.
        if (c.uiCoin != null && c.uiCoin.GetComponent<UICurrency>() == null) problems.Add("catalogue entry uiCoin is no reward coin");
        // An unset gem is left to CheckCatalogue, which reports null entries; only a gem that is
        // set but lacks its component is reported here.
        if (c.gem != null && c.gem.GetComponent<HardCurrency>() == null) problems.Add("catalogue entry gem is no gem");
        return values;
    }

    // ----- prices -----

    private static void CheckPrices(SceneRuntime runtime, List<string> problems)
    {
        var manager = runtime.FindFirst<GameManager>();
        // Missing ground tiles are passed over, as CheckBattleNames reports them. The pit is a
        // tile as well but needs no price.
        if (manager?.groundTiles != null)
        {
            foreach (var t in manager.groundTiles.Children)
            {
                var tile = t.GetComponent<TileManager>();
                if (tile == null) problems.Add($"ground tile {t.Name} is no tile");
                else if (!tile.IsPit && tile.price <= 0) problems.Add($"tile {t.Name} costs {tile.price} gems");
            }
        }

        var cards = runtime.FindFirst<BuyButtonsManager>()?.buttons;
        // A missing manager, a null list and an empty list all count as no cards, and nothing
        // after this point can be checked without them.
        if (cards == null || cards.Count == 0)
        {
            problems.Add("the shop has no cards");
            return;
        }
        var constants = runtime.FindFirst<GameConstants>();
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var where = $"shop card {i + 1}";
            if (card.level != i + 1) problems.Add($"{where} sells level {card.level}");
            if (card.PriceValue <= 0) problems.Add($"{where} costs {card.PriceValue} coins");
            // The discounted price may equal the full price, so a card priced 100 accepts 1 to
            // 100.
            if (card.PriceValueDiscounted <= 0 || card.PriceValueDiscounted > card.PriceValue)
                problems.Add($"{where}'s discounted price {card.PriceValueDiscounted} is not between 1 and its price {card.PriceValue}");
            // The two sides must agree: being the first card and costing no gems go together. Card
            // 1 at 0 gems passes, card 1 at 5 is reported, and so is card 2 at 0.
            if (card.PriceInHardCurrency < 0 || (i == 0) != (card.PriceInHardCurrency == 0))
                problems.Add($"{where} unlocks for {card.PriceInHardCurrency} gems (only the first card is free)");
            if (i > 0)
            {
                // The card before has index i - 1 and so the printed number i. The coin price must
                // strictly rise from card to card, while the discounted price and the gem price
                // may stay the same.
                var before = cards[i - 1];
                if (card.PriceValue <= before.PriceValue) problems.Add($"{where} costs {card.PriceValue} coins, no more than card {i} ({before.PriceValue})");
                if (card.PriceValueDiscounted < before.PriceValueDiscounted) problems.Add($"{where}'s discounted price is below card {i}'s");
                if (card.PriceInHardCurrency < before.PriceInHardCurrency) problems.Add($"{where} unlocks for fewer gems than card {i}");
            }
            // Each card is sold for both rows, so both need a template at its level; levels count
            // from 1, which lets card.level equal the number of units. The row is tested first so
            // that a short catalogue is reported and not indexed past its end.
            if (constants != null)
                foreach (var row in new[] { UnitTypes.Archer, UnitTypes.Shield })
                    if ((int)row >= constants.players.Count || card.level > constants.players[(int)row].units.Count)
                        problems.Add($"{where} sells a {row} of level {card.level}, which the catalogue does not have");
        }
    }

    // ----- the tutorial -----

    /// <summary>
    /// Every hint the tutorial can show: set, with a hand to point and a lord with his words; a hint
    /// that comes on its own brings a surface for the lord and the fixer that draws it; every cue
    /// knows its lord. Nothing to check once the tutorial has gone (a later stage, or switched off).
    /// </summary>
    private static void CheckTutorial(SceneRuntime runtime, List<string> problems)
    {
        var tutorial = runtime.FindFirst<MergeKeep.Game.Tutorial.TutorialManager>();
        if (tutorial == null) return;
        // A missing ButtonManager gives null here, which differs from the tutorial's object and so
        // leads to the same problem.
        if (runtime.FindFirst<ButtonManager>()?.tutorialManager != tutorial.GameObject)
            problems.Add("the buttons do not hold the tutorial (the back key would not see its panel)");
        foreach (var f in typeof(MergeKeep.Game.Tutorial.TutorialManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // lastTutorialObject has the same type as the hints but is not held to their rules, so
            // it may be null.
            if (f.FieldType != typeof(SceneObject) || f.Name == nameof(MergeKeep.Game.Tutorial.TutorialManager.lastTutorialObject)) continue;
            var where = "tutorial hint " + f.Name;
            if (f.GetValue(tutorial) is not SceneObject hint)
            {
                problems.Add(where + " is not set");
                continue;
            }
            if (hint.IsLive) problems.Add(where + " is live in the scene");
            var hands = new List<SceneObject>();
            var lords = new List<SceneObject>();
            var words = new List<string>();
            // One walk over the whole hint collects what the tests below need. A lord is
            // recognised by its sprite alone, so an image given a different sprite no longer
            // counts as one.
            hint.Walk(o =>
            {
                if (o.GetComponent<MergeKeep.Game.Tutorial.HintHand>() != null) hands.Add(o);
                if (o.GetComponent<UIImage>()?.Sprite == TutorialHints.LordSprite) lords.Add(o);
                if (o.GetComponent<UIText>() is { } t) words.Add(t.Text);
            });
            if (hands.Count == 0) problems.Add(where + " has no pointing hand");
            if (lords.Count == 0) problems.Add(where + " has no lord");
            foreach (var lord in lords)
                if (lord.GetComponent<Animator>()?.Controller == null) problems.Add(where + ": its lord has no animator to take the cues");
            if (!words.Exists(static w => w.Trim().Length > 0)) problems.Add(where + " says nothing");
            // A hint whose root has no UIRect is taken as one that comes on its own, and only such
            // a hint needs a HandFixer whose canvas object carries a Canvas. A missing fixer, an
            // unset canvas and a canvas object without the component all give the same problem.
            var ownSurface = hint.GetComponent<UIRect>() == null;
            var fixer = hint.GetComponent<MergeKeep.Game.Tutorial.HandFixer>();
            if (ownSurface && fixer?.canvas?.GetComponent<Canvas>() == null)
                problems.Add(where + " comes on its own without a surface for its HandFixer");
            // Reads the cues on the hint's root object only. Each must point at a lord gathered
            // from this same hint, so a cue left pointing into another hint is reported even
            // though it is set.
            foreach (var cue in hint.Components.OfType<MergeKeep.Game.Tutorial.LordFlag>())
                if (cue.lord == null || !lords.Contains(cue.lord)) problems.Add($"{where}: {cue.GetType().Name} cues no lord of its own");
        }
    }
}
