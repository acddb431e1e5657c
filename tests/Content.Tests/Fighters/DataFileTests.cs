/*
 * Checks the game's data tables as they are loaded: attack rows, combo orders and fighter
 * profiles, along with the registry that hands them out and the gallery scene that shows the
 * fighters. The shipped files must load without a log line and agree with the fighters built in
 * code. Broken input is fed to the loader directly to check its messages and what it still
 * returns. The tests lean on the base class's captured log, which those expecting errors announce
 * first.
 */
using Content.Data;
using Content.Demo;
using Content.Fighters;
using Engine;

namespace Content.Tests.Fighters;

public class DataFileTests : FighterTestBase
{
    /// <summary>
    /// IsType demands the exact type and fails on null, so a missing asset or one of another type
    /// stops the test here.
    /// </summary>
    private static T Asset<T>(string name) where T : DataAsset => Assert.IsType<T>(Resources.Load<DataAsset>("DataAssets/" + name));

    [Fact]
    public void The_shipped_tables_load_without_a_complaint()
    {
        AssetAttackAnim attacks = Asset<AssetAttackAnim>("AttackAnim");
        AssetComboOrder orders = Asset<AssetComboOrder>("ComboOrders");
        AssetFace faces = Asset<AssetFace>("Faces");

        Assert.Empty(Log);
        Assert.True(attacks.attackAnimations.Count >= 50);
        // Row ids must be unique, so the number of distinct ids has to equal the number of rows.
        Assert.Equal(attacks.attackAnimations.Count, attacks.attackAnimations.Select(r => r!.id).Distinct().Count());
        Assert.Equal(6, orders.IndexedCount);
        // One profile per kind: adding a kind without a profile row makes this count fail.
        Assert.Equal(FighterKinds.All.Length, faces.IndexedCount);
    }

    [Fact]
    public void Each_combo_order_matches_the_player_combo_that_plays_it()
    {
        Agent1 player = Spawn(FighterKinds.Player);
        AssetComboOrder orders = Asset<AssetComboOrder>("ComboOrders");
        foreach (PlayerComboOrderData? row in orders.skills)
        {
            AnimSet.Combo combo = player.AnimSet!.GetCombo(row!.comboType)!;
            // Checked before the loop, so that step i and the first i + 1 orders stay paired to
            // the end. If the first three orders print as X, the steps must play attackX, attackXX
            // and attackXXX.
            Assert.Equal(AssetComboOrder.playerComboSkillCount, combo.comboSteps.Length);
            // The player's attack clips are named by the buttons that lead to them.
            for (int i = 0; i < combo.comboSteps.Length; i++)
                Assert.Equal("attack" + string.Concat(row.orders.Take(i + 1)), combo.comboSteps[i].data!.animName);
            Assert.InRange(row.learnCost, 500, 3000);
            Assert.NotEmpty(row.brief);
        }
    }

    [Fact]
    public void Every_kind_has_a_profile_with_its_portrait_and_a_figure_that_only_the_panels_draw()
    {
        AssetFace faces = Asset<AssetFace>("Faces");
        foreach (FighterKind kind in FighterKinds.All)
        {
            FaceData face = faces.Get(kind.Type)!;
            Assert.NotEmpty(face.name);
            Assert.NotEmpty(face.brief);
            Assert.NotNull(face.head);
            GameObject figure = face.displayPrefab!;
            Assert.Same(Resources.Load<GameObject>(Content.UI.PanelTemplates.DisplayFolder + kind.Name), figure);
            // A figure to look at: the kind's body with its attach points, nothing that fights, not the player.
            Assert.NotNull(figure.transform.Find("root/spine01/spine02/head/attach"));
            Assert.Null(figure.GetComponent<Agent1>());
            Assert.NotEqual("Player", figure.tag);
            // Passing true includes inactive children, so a hidden part left on another layer is
            // caught as well.
            Assert.All(figure.GetComponentsInChildren<Engine.Rendering.Renderer>(true), r => Assert.Equal(Content.UI.PanelTemplates.FigureLayer, r.gameObject.layer));
        }
        Assert.Null(faces.Get(AgentType.NPC_MAX));
    }

    [Fact]
    public void A_missing_or_malformed_table_is_logged_by_name_and_gives_what_reads()
    {
        ExpectErrors();
        GameData.Table attacks = GameData.Tables.Single(t => t.Kind == AssetDataType.ATTACK_ANIM);
        // Null text stands for an absent file. The loader still returns a table, only an empty
        // one, and logs a single error that names the file.
        var missing = (AssetAttackAnim)GameData.Load(attacks, null);
        Assert.Empty(missing.attackAnimations);
        Assert.Contains("Data file 'Data/AttackAnim.csv' is missing or empty", Assert.Single(Errors));
        Assert.Null(GameData.ReadFile("Data/NoSuchTable.csv"));
        Assert.Contains("'Data/NoSuchTable.csv' is missing from the content", Errors.Last());

        // The two errors above must be cleared, because the check below expects exactly one.
        Log.Clear();
        var bad = (AssetAttackAnim)GameData.Load(attacks, "id,animName,hitTimes\n1,attackX,0.3\n2,attackXX,soon\n3,attackXXX,0.4");
        Assert.Equal([1, 3], bad.attackAnimations.Select(r => r!.id));
        Assert.Contains("Data file 'Data/AttackAnim.csv' row 2 (line 3): column 'hitTimes': 'soon' is not a number", Assert.Single(Errors));
    }

    [Fact]
    public void The_scene_registry_holds_every_shipped_kind_and_reports_the_others()
    {
        ExpectErrors();
        AssetDataMgr mgr = GameData.CreateAssetDataMgr();
        Assert.Same(mgr, AssetDataMgr.Instance);
        Assert.IsType<AssetAttackAnim>(mgr.Get(AssetDataType.ATTACK_ANIM));
        Assert.IsType<AssetComboOrder>(mgr.Get(AssetDataType.PLAYER_COMBO_ORDER));
        Assert.IsType<AssetFace>(mgr.Get(AssetDataType.FACE));
        // Asserted before the TIP lookup, which may add an error of its own.
        Assert.Empty(Errors);
        // The lookup of an unregistered table is tested only while no TIP asset exists. Once one
        // is added, this branch is skipped.
        if (!Resources.Exists(GameData.AssetPaths[AssetDataType.TIP]))
        {
            Assert.Null(mgr.Get(AssetDataType.TIP));
            Assert.Contains("no data asset is registered for TIP", Assert.Single(Errors));
        }
    }

    [Fact]
    public void The_gallery_shows_every_kind_cycling_through_its_clips()
    {
        Assert.True(SceneManager.IsRegistered(FighterGallery.SceneName));
        SceneManager.LoadScene(FighterGallery.SceneName);
        Frames(2);
        GalleryDriver[] drivers = EngineObject.FindObjectsOfType<GalleryDriver>();
        // Both lists are sorted, so the order in which drivers are found does not matter, but a
        // missing or doubled kind does.
        Assert.Equal(FighterKinds.All.Select(k => k.Name).Order(), drivers.Select(d => d.kindName).Order());
        string[] first = drivers.Select(d => d.Current).ToArray();
        // 300 frames of 1/30 s are ten seconds. Only the clip names at both ends are compared, so
        // a driver that came back to its first clip at that moment would fail.
        Frames(300, 1f / 30f);
        Assert.All(drivers.Zip(first), p => Assert.NotEqual(p.Second, p.First.Current));
        Assert.Empty(Errors);
    }
}
