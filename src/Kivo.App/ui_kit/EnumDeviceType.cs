namespace Kivo.App.shell;

public enum EnumDeviceType
{
    Tablet = 0,
    Phone = 1,
}
