namespace Breachline.Kits.FirstPerson;

/// <summary>Which input path the reader runs: desktop devices, or the on-screen touch controls.</summary>
public enum Control
{
    PC = 0,
    Mobile = 1,
}
