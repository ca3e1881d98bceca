-- Version of the sample scripts; a content update bumps it.
return { number = 1 }
