// The baseline of the start bench: a .NET program that starts, writes a line and ends.
System.Console.WriteLine("hello");
