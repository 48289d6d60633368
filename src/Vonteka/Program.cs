Console.WriteLine("vonteka");
