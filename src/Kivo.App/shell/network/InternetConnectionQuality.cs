/*
 * Grades connection speed in rising order, except Unknown, which sorts above Excellent.
 */
namespace Kivo.App.shell.network;

public enum InternetConnectionQuality
{
    Poor = 0,
    Moderate = 1,
    Good = 2,
    Excellent = 3,
    Unknown = 4,
}
