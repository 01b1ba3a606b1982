[assembly: OwnLog]
