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

        UiKit.Card(page, "Hero", 210, 530);
        var photo = UiKit.Avatar(page, "Photo", 300, UiKit.CardFill, authorization.defaultSprite ?? AccountArt.DefaultAvatar);
        photo.RaycastTarget = false;
        UiKit.AtTop(photo, 250, 300, 300);
        var pick = UiKit.PillButton(page, "PickPhoto", "Выбрать фото", MenuArt.Pencil, 420);
        UiKit.AtTop(pick, 600, 420, 96);

        UiKit.AtTop(UiKit.Label(page, "Caption", "Ник в игре", UiKit.CaptionSize, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left),
            830, UiKit.InnerWidth, 50);
        var nickname = UiKit.Field(page, "Nickname", "Ник: ", ContentType.Standard);
        UiKit.AtTop(nickname, 890, UiKit.InnerWidth, UiKit.FieldHeight);

        var save = UiKit.PrimaryButton(page, "Save", "Сохранить");
        UiKit.AtTop(save, 1100, UiKit.InnerWidth, UiKit.ButtonHeight);
        var cancel = UiKit.LinkButton(page, "Cancel", "Отмена", UiKit.Muted);
        UiKit.AtTop(cancel, 1280, UiKit.InnerWidth, 120);

        var panel = page.GameObject;
        // On the root object, so an upload goes on when the editor closes.
        var editor = host.AddComponent<UpdateProfile>();
        editor.nicknameInputField = nickname;
        editor.nickName = profile.NickName;
        editor.profileEditScreen = panel;
        editor.profileImage = photo;
        editor.profileImage2 = authorization.profileImage1;
        editor.authorization = authorization;

        nickname.OnEndEdit.AddListener(_ => editor.InputFieldExit());
        pick.OnClick.AddListener(editor.PickImageFromGallery);
        save.OnClick.AddListener(editor.StartUpdateInfo);
        void Dismiss()
        {
            editor.ResetInfo();
            panel.SetActive(false);
        }
        cancel.OnClick.AddListener(Dismiss);
        close.OnClick.AddListener(Dismiss);
        profile.Edit.OnClick.AddListener(() =>
        {
            editor.ResetInfo();
            panel.SetActive(true);
        });
        panel.SetActive(false);
        return new ProfileEditScreen(panel, editor, photo, nickname, pick, save, cancel, close);
    }
}
