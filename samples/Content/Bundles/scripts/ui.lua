-- ui helpers
return {}
