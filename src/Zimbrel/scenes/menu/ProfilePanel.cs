using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>What <see cref="ProfilePanelBuilder"/> made, for the scene builder to link.</summary>
public sealed record ProfilePanel(GameObject Root, Label Name, Label Email, Label Referral, Label Mobile, Button SignOut, DialogView SignOutQuestion);
