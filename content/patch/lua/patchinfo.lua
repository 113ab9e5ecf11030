-- Shipped by the content patch: tells the scripts which content version they run.
return { contentVersion = 2 }
