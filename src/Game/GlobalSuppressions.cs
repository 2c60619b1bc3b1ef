using System.Diagnostics.CodeAnalysis;

// Names and statics that the game's design fixes; the rules stay on for everything else.
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Vesk.SceneManager.Initialized", Justification = "Set once when the manager is created and read by other managers before they can reach it.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Vesk.AutoScreenshot.goNext", Justification = "The screenshot walk's step flag, flipped by the designer's key.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Vesk.GameEventController.versions", Justification = "The event catalogue's version list.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vesk.UISlider.value", Justification = "The tuning row's value keeps the name other rows and tools read.")]
