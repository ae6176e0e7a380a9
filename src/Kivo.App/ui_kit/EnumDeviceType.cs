/*
 * Separates tablets from phones; a field left unset reads as Tablet, zero.
 */
namespace Kivo.App.ui_kit;

public enum EnumDeviceType
{
    Tablet = 0,
    Phone = 1,
}
