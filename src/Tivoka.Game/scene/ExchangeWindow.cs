/*
 * Builds the exchange window's objects and wires them to three components, which do the work at
 * run time. PlayerWithdraw sits on the window and starts the request, WithdrawStepper sits on the
 * form, and PlayerHistory on the history card. The first two share one input field for the amount,
 * whose change event also calls PlayerWithdraw. The form and its three replacement panels are
 * siblings in one vertical stack, and PlayerWithdraw holds all four so that it can swap them.
 * Create leaves the window itself visible; GameScene hides it afterwards.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Scene;

/// <summary>What the exchange window is made of, for the code that wires or checks it.</summary>
public sealed record ExchangeParts(
    RectTransform Window,
    PlayerWithdraw Withdraw,
    WithdrawStepper Stepper,
    PlayerHistory History,
    Button Confirm,
    Text LimitMessage);

/// <summary>
/// The "Exchange" window of the bottom menu: the withdrawal form with its Robux stepper (or its
/// done, limit and no-connection panels in its place), and under it the history of withdrawals.
/// </summary>
public static class ExchangeWindow
{
    /// <summary>
    /// Top inset of the body, so the form, the panels and the history all begin 200 units below the
    /// window's top edge.
    /// </summary>
    private const float BodyTop = 200;

    /// <summary>
    /// Either component argument may be null: it is stored in PlayerWithdraw as it is and not used
    /// here.
    /// </summary>
    public static ExchangeParts Create(Transform main, PlayerClicker? clicker, UpdateClicks? updateClicks)
    {
        var window = UiKit.Window(main, "Exchange", "Обмен");
        var body = Ui.Create("Body", window).RectTransform!;
        // The insets run left, bottom, right, top; the bottom one keeps the history clear of the
        // menu bar with 20 to spare.
        body.Stretch(80, UiKit.MenuBarHeight + 20, 80, BodyTop);
        UiKit.Stack(body, default, expandWidth: true);

        // Attached to the window rather than the form, so hiding the form in favour of a panel
        // does not disable the component that has to bring it back.
        var withdraw = window.GameObject.AddComponent<PlayerWithdraw>();
        withdraw.playerClicker = clicker;
        withdraw.updateClicks = updateClicks;

        // The form.
        var form = UiKit.ColumnCard(body, "Form", new RectOffset(50, 50, 36, 44));
        UiKit.Line(form, "Heading", "Клики в Robux", 54, 36, UiKit.Gold, FontStyles.Bold);
        UiKit.Gap(form, 20);
        // The row is one fixed-height item of the form's stack, and its own children are placed by
        // hand. Measured from its middle, the coin spans -142 to -38 and the figure -30 to 180.
        var row = UiKit.Sized(Ui.Create("Stepper", form).RectTransform!, 170);
        var minus = UiKit.StepButton(row, "Minus", "−");
        UiKit.Rect(minus).Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(140, 140));
        var plus = UiKit.StepButton(row, "Plus", "+");
        UiKit.Rect(plus).Place(new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(140, 140));
        var coin = UiKit.Picture(row, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(104, 104));
        var robux = UiKit.Line(row, "Robux", "10", 96, 54, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        robux.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(75, 0), new Vector2(210, 150));
        UiKit.Gap(form, 6);
        var clicks = UiKit.Sized(UiKit.Line(form, "Clicks", "", 46, 30, UiKit.Muted, FontStyles.Bold), 60);
        UiKit.Gap(form, 24);
        var count = UiKit.Sized(UiKit.Field(form, "Count", "Сколько кликов вывести", ContentType.IntegerNumber), 120);
        // Ten characters admit 9,999,999,999, above the 2,147,483,647 a 32-bit int can hold, so
        // code that parses this text cannot take an int for granted.
        count.CharacterLimit = 10;
        UiKit.Gap(form, 14);
        var hint = UiKit.Flow(UiKit.Paragraph(form, "Hint", "", 34, UiKit.Muted, lineSpacing: 4));
        UiKit.Gap(form, 24);
        var confirm = UiKit.Sized(UiKit.PrimaryButton(form, "Confirm", "Обменять"), 150);
        UiKit.Gap(form, 10);
        UiKit.Flow(UiKit.Paragraph(form, "Note", "Перевод завершается на странице вывода: она откроется в браузере.", 32, UiKit.Muted, lineSpacing: 4));

        var stepper = form.GameObject.AddComponent<WithdrawStepper>();
        // PlayerWithdraw gets this same field below, so the stepper and the request work on one
        // text.
        stepper.countField = count;
        stepper.robuxLabel = robux;
        stepper.clicksLabel = clicks;
        stepper.hintLabel = hint;
        stepper.minusBtn = minus;
        stepper.plusBtn = plus;

        // The panels that take the form's place.
        var done = Panel(body, "DonePanel", "Заявка на вывод создана",
            "Клики списаны. На странице вывода, которая открылась в браузере, укажите, куда перевести Robux.", out _);
        var doneButton = UiKit.Sized(UiKit.PrimaryButton(done, "Done", "Готово"), 150);
        UiKit.Gap(done, 10);
        var again = UiKit.Sized(UiKit.LinkButton(done, "OpenPage", "Открыть страницу вывода"), 100);
        // Built with empty words: the label goes to PlayerWithdraw as limitMessage, so the text
        // can be set at run time, and to the caller in ExchangeParts.
        var limit = Panel(body, "MinLimitPanel", "Вывод не оформлен", "", out var limitMessage);
        var limitButton = UiKit.Sized(UiKit.PrimaryButton(limit, "Fail", "Понятно"), 150);
        var offline = Panel(body, "DisconnectPanel", "Нет связи с сервером",
            "Заявка не дошла до сервера, клики не списаны. Проверьте интернет и попробуйте ещё раз.", out _);
        var offlineButton = UiKit.Sized(UiKit.PrimaryButton(offline, "Return", "Назад"), 150);

        withdraw.count = count;
        withdraw.menuPanel = form.GameObject;
        withdraw.donePanel = done.GameObject;
        withdraw.minLimitText = limit.GameObject;
        withdraw.limitMessage = limitMessage;
        withdraw.disconectPanel = offline.GameObject;
        withdraw.confirmButton = confirm;
        // The handler takes no argument, so the lambda drops the new text; the component already
        // has the field in withdraw.count.
        count.OnValueChanged.AddListener(_ => withdraw.OnCountTextChanged());
        confirm.OnClick.AddListener(withdraw.StartSendRequest);
        doneButton.OnClick.AddListener(withdraw.DoneButton);
        again.OnClick.AddListener(withdraw.OpenPageAgain);
        // The limit and no-connection panels share FailButton, so a change to that handler affects
        // both.
        limitButton.OnClick.AddListener(withdraw.FailButton);
        offlineButton.OnClick.AddListener(withdraw.FailButton);

        // The history.
        UiKit.Gap(body, 30);
        var historyCard = UiKit.ColumnCard(body, "HistoryCard", new RectOffset(40, 40, 30, 30));
        // The card takes the height the items above leave in the body, and the viewport does the
        // same inside the card. A taller panel in the form's place therefore shortens the list,
        // whose viewport asks for at least 140.
        Layout(historyCard).FlexibleHeight = 1;
        UiKit.Line(historyCard, "Heading", "История выводов", 48, 32, UiKit.Gold, FontStyles.Bold);
        UiKit.Gap(historyCard, 16);
        var content = UiKit.ScrollList(historyCard, "HistoryViewport", 14, 40);
        // Needs ScrollList to return content that is a direct child of the viewport; the cast
        // throws if the parent is not a RectTransform.
        var viewport = (RectTransform)content.Transform.Parent!;
        Layout(viewport).FlexibleHeight = 1;
        Layout(viewport).MinHeight = 140;
        // Hangs on the viewport, not in the content, so it is neither stacked with the rows nor
        // scrolled with them.
        var nothing = UiKit.Label(viewport, "NothingText", "Выводов пока нет", 40, UiKit.Muted);
        nothing.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 80));
        // Until a load says otherwise the list has no rows, and says so.

        var history = historyCard.GameObject.AddComponent<PlayerHistory>();
        history.contentParent = content;
        history.nothingText = nothing.GameObject;
        // The template hangs off the window, out of every layout, so its copies take the list's.
        history.historyPanelPrefab = Row(window);

        // Left active, the panels would stack under the form instead of replacing it.
        done.GameObject.SetActive(false);
        limit.GameObject.SetActive(false);
        offline.GameObject.SetActive(false);
        return new ExchangeParts(window, withdraw, stepper, history, confirm, limitMessage);
    }

    /// <summary>
    /// Children stack in the order they are created and the card ends with a gap, so the caller
    /// adds its buttons right after this call. The text label comes back through words for a caller
    /// that changes it later.
    /// </summary>
    private static RectTransform Panel(RectTransform body, string name, string heading, string text, out Text words)
    {
        var card = UiKit.ColumnCard(body, name, new RectOffset(50, 50, 40, 44));
        UiKit.Line(card, "Heading", heading, 54, 36, UiKit.Gold, FontStyles.Bold);
        UiKit.Gap(card, 16);
        words = UiKit.Flow(UiKit.Paragraph(card, "Text", text, 42, UiKit.Ink, lineSpacing: 6));
        UiKit.Gap(card, 30);
        return card;
    }

    /// <summary>The row template, hidden out of the list: the token and its state on the left, Robux and clicks on the right.</summary>
    private static HistoryPanel Row(RectTransform holder)
    {
        var row = UiKit.Rounded(holder, "HistoryRow", 30, UiKit.FieldFill);
        row.RaycastTarget = false;
        row.RectTransform.SizeDelta = new Vector2(840, 150);
        var go = row.GameObject;
        var edge = UiKit.Rounded(row.RectTransform, "Edge", 30, UiKit.CardLine, outline: 2);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var nick = UiKit.Line(row.RectTransform, "NickText", "", 36, 24, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Left);
        // With the row 150 high, the insets make two lines: this one from 76 to 132 above the
        // bottom edge, the state from 18 to 70.
        nick.RectTransform.Stretch(36, 76, 420, 18);
        // The state label is not assigned to the panel below as the other three are; its name,
        // taken from HistoryPanel's own constant, is what ties it to that class.
        var state = UiKit.Line(row.RectTransform, HistoryPanel.InProgressName, "", 32, 22, UiKit.Gold, alignment: TextAlignmentOptions.Left);
        state.RectTransform.Stretch(36, 18, 420, 80);
        var robux = UiKit.Line(row.RectTransform, "RobuxCountText", "", 44, 28, UiKit.Ink, FontStyles.Bold, TextAlignmentOptions.Right);
        robux.RectTransform.Place(new Vector2(1, 1), new Vector2(-106, -20), new Vector2(280, 64));
        var coin = UiKit.Picture(row.RectTransform, "Coin", RobuxCoin.Sprite, Color.White, keepAspect: true);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(1, 1), new Vector2(-36, -24), new Vector2(56, 56));
        var clicks = UiKit.Line(row.RectTransform, "ClickCountText", "", 32, 22, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Right);
        clicks.RectTransform.Place(new Vector2(1, 0), new Vector2(-150, 22), new Vector2(300, 50));
        UiKit.Label(row.RectTransform, "ClicksCaption", "кликов", 30, UiKit.Muted, alignment: TextAlignmentOptions.Left)
            .RectTransform.Place(new Vector2(1, 0), new Vector2(-36, 22), new Vector2(106, 50));
        var panel = go.AddComponent<HistoryPanel>();
        panel.NickText = nick;
        panel.RobuxCountText = robux;
        panel.ClickCountText = clicks;
        // Left inactive so the template does not show over the window that holds it.
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Reuses the object's LayoutElement or adds one, so the two calls for the viewport set values
    /// on the same element.
    /// </summary>
    private static LayoutElement Layout(Component c) =>
        c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();
}
