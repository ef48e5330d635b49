// The wire messages live in Homeward.Online, which has Orleans' attributes but not its code
// generator; the grains' serializers for them are made here.
[assembly: Orleans.GenerateCodeForDeclaringAssembly(typeof(Homeward.Online.RoomEvent))]
