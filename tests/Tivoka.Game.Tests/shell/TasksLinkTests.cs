/*
 * Checks that TasksLink finds the support row in a menu, clones it into a tasks row and spaces the
 * list again, and that TasksIcon draws the picture for it. The constructor registers the bootstrap
 * without loading a scene, so each test can build its own menu inside H.Load. Menu and Row lay out
 * the list at known positions, and Ys reads them back in sibling order, which shows order and
 * spacing in one comparison.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

/// <summary>The tasks row cloned into a hand-placed menu list, and its generated icon.</summary>
public sealed class TasksLinkTests : GameHostFixture
{
    /// <summary>
    /// The two colours expected at sampled pixels of the generated icon.
    /// </summary>
    private static readonly Color32 LineColour = new(176, 182, 196, 255);
    private static readonly Color32 CheckColour = new(64, 190, 96, 255);

    public TasksLinkTests()
    {
        ApiBase.Site = "https://game.test";
        H.Host.AddBootstrap(new Bootstrap("~TasksLink", BootstrapTime.BeforeSceneLoad, TasksLink.Bootstrap));
    }

    /// <summary>A menu list of buttons 120 units apart, each with a background, an icon and a caption.</summary>
    private static RectTransform Menu(params string[] captions)
    {
        var list = Ui.Create("List", Ui.Create("Menu", null).Transform).RectTransform!;
        for (var i = 0; i < captions.Length; i++) Row(list, captions[i], -120 * i);
        return list;
    }

    /// <summary>
    /// The background and the icon are both images, so a test can tell whether the new picture went
    /// to the right one. Rows start at x = 15 to show that spacing the list leaves x alone.
    /// </summary>
    private static GameObject Row(RectTransform list, string caption, float y)
    {
        var row = Ui.Create("Row", list);
        row.RectTransform!.AnchoredPosition = new Vector2(15, y);
        row.AddComponent<Image>();
        row.AddComponent<Button>();
        Ui.Create<Image>("Icon", row.Transform);
        Ui.Create<Text>("Label", row.Transform).Value = caption;
        return row;
    }

    private static float[] Ys(RectTransform list) => list.Children.Select(c => ((RectTransform)c).AnchoredPosition.Y).ToArray();

    [Fact]
    public void The_support_row_is_cloned_second_with_the_icon_and_opens_the_tasks_page()
    {
        RectTransform list = null!;
        // The spaces around the support caption are deliberate: the row must be found despite
        // them, and its own text must stay untouched.
        H.Load(() => list = Menu("Профиль", " Поддержка ", "Выход"));
        H.Step();

        var row = list.Find(TasksLink.RowName)!.GameObject;
        // The clone takes index 1 and pushes the support row to index 2.
        Assert.Equal(1, row.Transform.GetSiblingIndex());
        Assert.Equal("Задания", row.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(" Поддержка ", list.GetChild(2).GameObject.GetComponentInChildren<Text>()!.Value);
        var icon = row.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(TasksIcon.Size, icon.Sprite!.Texture.Width);
        Assert.True(icon.PreserveAspect);
        Assert.Null(row.GetComponent<Image>()!.Sprite);
        // The clone sat on its source; the list is spaced again at its own step.
        Assert.Equal([0f, -120f, -240f, -360f], Ys(list));
        Assert.Equal(15f, ((RectTransform)row.Transform).AnchoredPosition.X);
        Assert.True(Logged("[Tasks] строка меню добавлена, соседей в списке 4"));

        row.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["https://game.test/lk/tasks/"], H.Browser.Opened);
        // Two more seconds give the search time to run again; the count of 4 shows that no second
        // clone is added.
        H.Run(2f);
        Assert.Equal(4, list.ChildCount);
    }

    [Fact]
    public void A_list_holding_only_the_support_row_gets_the_clone_first_and_is_not_re_laid()
    {
        RectTransform list = null!;
        H.Load(() => list = Menu("Поддержка"));
        H.Step();
        Assert.Equal(TasksLink.RowName, list.GetChild(0).Name);
        // With a single row there is no distance between neighbours to take a step from, so the
        // clone stays at its source's position.
        Assert.Equal([0f, 0f], Ys(list));
    }

    [Fact]
    public void A_list_that_already_has_the_row_is_left_unchanged()
    {
        RectTransform list = null!;
        H.Load(() =>
        {
            list = Menu("Профиль", "Поддержка", "Выход");
            // The row already carries the name the code looks for, at an uneven height of -50.
            // Neither a clone nor new spacing may follow, so that height has to survive.
            Row(list, "Задания", -50).Name = TasksLink.RowName;
        });
        H.Run(1f);
        Assert.Equal(4, list.ChildCount);
        Assert.Equal([0f, -120f, -240f, -50f], Ys(list));
        Assert.False(Logged("[Tasks]"));
    }

    /// <summary>
    /// 120 tries at half a second make 60 s. A menu appearing at 55 s is caught within the two
    /// extra seconds, one appearing at 61 s comes after the last try.
    /// </summary>
    [Theory]
    [InlineData(55f, true)]
    [InlineData(61f, false)] // 120 tries half a second apart
    public void A_support_row_is_looked_for_for_a_minute(float appearsAfter, bool added)
    {
        H.Load(() => Menu("Профиль", "Выход"));
        H.FrameSeconds = 0.1f;
        H.Run(appearsAfter);
        // Built while the scene is already running, next to the first menu, which has no support
        // row to clone.
        var list = Menu("Поддержка", "Профиль", "Выход");
        H.Run(2f);
        Assert.Equal(added, list.Find(TasksLink.RowName) is not null);
    }

    [Fact]
    public void The_icon_is_a_centred_96_pixel_picture_of_a_clipboard_with_a_tick()
    {
        var sprite = TasksIcon.Create();
        var texture = sprite.Texture;
        Assert.Equal((96, 96, FilterMode.Bilinear, TextureWrapMode.Clamp), (texture.Width, texture.Height, texture.FilterMode, texture.WrapMode));
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f), (sprite.Pivot, sprite.PixelsPerUnit));
        // One sample lies on a text line of the clipboard, one on the tick and one in the corner,
        // which must stay transparent.
        Assert.Equal(LineColour, texture.GetPixel(57, 59));
        Assert.Equal(CheckColour, texture.GetPixel(60, 25));
        Assert.Equal(Color32.Clear, texture.GetPixel(0, 0));
    }
}
