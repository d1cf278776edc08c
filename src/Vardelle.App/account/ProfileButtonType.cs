/*
 * Tells Profile.ButtonClick which action to run; an unset value means LogOut.
 */
namespace vardelle;

public enum ProfileButtonType
{
    LogOut = 0,
    Messages = 1,
    StableCare = 2,
}
