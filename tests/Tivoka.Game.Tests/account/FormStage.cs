using Tivoka.Engine;
using Tivoka.Game.Account;

namespace Tivoka.Game.Tests.Account;

/// <summary>What an account form reports to, as the scene wires it: a hidden error panel with its text and the full-screen message.</summary>
internal static class FormStage
{
    /// <summary>Builds the objects; call it inside the host's load, before the form itself.</summary>
    public static (GameObject ErrorPanel, Text ErrorText, ChangeImageOnFullScreen Message) Build()
    {
        var errorPanel = new GameObject("ErrorPanel");
        errorPanel.SetActive(false);
        var errorText = Ui.Create<Text>("errorText", errorPanel.Transform);
        var panel = Ui.Create("FullScreen", null);
        panel.SetActive(false);
        var message = panel.AddComponent<ChangeImageOnFullScreen>();
        message.messageText = Ui.Create<Text>("messageText", panel.Transform);
        return (errorPanel, errorText, message);
    }
}
