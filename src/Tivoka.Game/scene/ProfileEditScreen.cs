/*
 * Builds the nickname and photo editor and connects it to the profile page. The page holds only
 * the controls; the work is done by an UpdateProfile component that Create puts on the separate
 * host object and points at those controls. Create reads the Authorization and the ProfileScreen,
 * so the profile page has to be built first. The profile's edit button opens the editor, and
 * cancel and close share one way out.
 */
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>The profile editor: the photo with its picker, the nickname, save and cancel. It opens from the profile's edit button.</summary>
public sealed record ProfileEditScreen(GameObject Panel, UpdateProfile Editor, Image Photo, InputField Nickname,
    Button PickPhoto, Button Save, Button Cancel, Button Close)
{
    public static ProfileEditScreen Create(Transform main, GameObject host, Authorization authorization, ProfileScreen profile)
    {
        var page = UiKit.Page(main, "ProfileEdit");
        var close = UiKit.Header(page, "Изменить профиль");

        var column = UiKit.Column(page, "Content", 210);
        var hero = UiKit.ColumnCard(column, "Hero", new RectOffset(0, 0, 40, 44));
        // Without this the column would widen its children to the card, and the 300-wide photo and
        // the 420-wide button would lose their own widths.
        hero.GameObject.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandWidth = false;
        var photo = UiKit.Sized(UiKit.Avatar(hero, "Photo", 300, UiKit.CardFill, authorization.defaultSprite ?? AccountArt.DefaultAvatar), 300, 300);
        photo.RaycastTarget = false;
        UiKit.Gap(hero, 50);
        var pick = UiKit.Sized(UiKit.PillButton(hero, "PickPhoto", "Выбрать фото", MenuArt.Pencil, 420), 96, 420);

        UiKit.Gap(column, 90);
        UiKit.Flow(UiKit.Line(column, "Caption", "Ник в игре", UiKit.CaptionSize, 28, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left),
            UiKit.InnerWidth);
        UiKit.Gap(column, 10);
        var nickname = UiKit.Sized(UiKit.Field(column, "Nickname", "Ник: ", ContentType.Standard), UiKit.FieldHeight, UiKit.InnerWidth);
        UiKit.Gap(column, 70);
        var save = UiKit.Sized(UiKit.PrimaryButton(column, "Save", "Сохранить"), UiKit.ButtonHeight, UiKit.InnerWidth);
        UiKit.Gap(column, 30);
        var cancel = UiKit.Sized(UiKit.LinkButton(column, "Cancel", "Отмена", UiKit.Muted), 120, UiKit.InnerWidth);

        var panel = page.GameObject;
        // On the root object, so an upload goes on when the editor closes.
        var editor = host.AddComponent<UpdateProfile>();
        editor.nicknameInputField = nickname;
        editor.nickName = profile.NickName;
        editor.profileEditScreen = panel;
        editor.profileImage = photo;
        // ProfileScreen.Create stores its photo in authorization.profileImage1; run before it,
        // this line would copy a reference that is not set yet.
        editor.profileImage2 = authorization.profileImage1;
        editor.authorization = authorization;

        // The event's text is dropped, as the editor holds the input field itself.
        nickname.OnEndEdit.AddListener(_ => editor.InputFieldExit());
        pick.OnClick.AddListener(editor.PickImageFromGallery);
        save.OnClick.AddListener(editor.StartUpdateInfo);
        // Shared by cancel and close: resets the editor, then hides the page, so neither button
        // leaves by a different path.
        void Dismiss()
        {
            editor.ResetInfo();
            panel.SetActive(false);
        }
        cancel.OnClick.AddListener(Dismiss);
        close.OnClick.AddListener(Dismiss);
        // Resets on opening too, so the editor starts from ResetInfo's state even if the page was
        // last hidden by something other than Dismiss.
        profile.Edit.OnClick.AddListener(() =>
        {
            editor.ResetInfo();
            panel.SetActive(true);
        });
        panel.SetActive(false);
        return new ProfileEditScreen(panel, editor, photo, nickname, pick, save, cancel, close);
    }
}
